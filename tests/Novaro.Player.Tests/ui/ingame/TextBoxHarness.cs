using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Content = Novaro.Player.Engine.Content;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>The content module's text-box slots forwarded to a <see cref="GameTextUI"/>; the rest does nothing.</summary>
internal sealed class TextBoxView(GameTextUI box, FrameLoop loop) : IContentView
{
    /// <summary>When false, the module's auto-mode calls are not passed on.</summary>
    public bool ForwardAutoMode { get; set; } = true;

    /// <summary>The frame in which the last line arrived.</summary>
    public long TextFrame { get; private set; } = -1;

    public List<string?> Lines { get; } = [];

    public void SetTextVisible(bool visible) => box.SetVisible(visible);

    public void SetText(string? speaker, string? text)
    {
        TextFrame = loop.Time.FrameCount;
        Lines.Add(text);
        box.SetSpeaker(speaker);
        box.SetText(text);
    }

    public void SetTextBackgroundAlpha(float alpha) => box.SetBackgroundAlpha(alpha);
    public void CompleteText() => box.CompleteReveal();
    public bool IsTextComplete() => box.IsRevealDone();

    public void ShowAutoMode(bool on)
    {
        if (ForwardAutoMode)
            box.SetAutoMode(on);
    }

    public void SetReadyIcon(bool visible) => box.SetReadyIcon(visible);
    public void ClearQuestions() { }
    public void AddQuestion(string? text, string? purchaseId, Action onSelected) { }
    public void CloseModals() { }
    public void ShowPopup(string? title, string? text, Action onClose) { }
    public void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo) { }
    public void ShowBannerModal(Texture image, Action onAccept, Action onDismiss) { }
}

/// <summary>
/// The real engine with the flow and content modules on a test host, and the text box on a canvas of
/// the portrait or landscape reference size, fed by a <see cref="TextBoxView"/>. Frames are 1/32 s.
/// </summary>
internal sealed class TextBoxHarness : IDisposable
{
    public TextBoxHarness(bool landscape = false)
    {
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        GameTextUI.ResetStatics();
        Host = new TestHost { FrameStep = 1.0 / 32 };
        if (landscape)
        {
            Host.Input.ScreenWidth = 1280;
            Host.Input.ScreenHeight = 720;
        }

        Root = new EngineObject("story", Host.Loop);
        Root.AddComponent<StoryEngine>();
        new EngineObject("general", Root).AddComponent<General>();
        Module = new EngineObject("content", Root).AddComponent<Content>();
        Canvas = Canvas.Create("interface", Host.Loop, landscape ? new Vector2(1280, 720) : null);
        Box = GameTextUI.Create(Canvas.Rect, landscape);
        View = new TextBoxView(Box, Host.Loop);
        Content.SetView(View);
    }

    public TestHost Host { get; }
    public EngineObject Root { get; }
    public Content Module { get; }
    public Canvas Canvas { get; }
    public GameTextUI Box { get; }
    public TextBoxView View { get; }

    public void Start(Chapter chapter)
    {
        var ready = false;
        StoryEngine.SetChapter(chapter, null);
        StoryEngine.Load(null, () => ready = true);
        Host.StepUntil(() => ready && !StoryEngine.IsPreparing(), 10, "the chapter to load");
        Host.StepFrames(3);
    }

    /// <summary>Clicks at a point of the canvas (reference units; the screen is the reference size here).</summary>
    public void Click(Vector2 at, int frames = 3)
    {
        Host.Input.Tap(at);
        Host.StepFrames(frames);
    }

    /// <summary>Clicks the middle of a rectangle.</summary>
    public void Click(RectTransform rect, int frames = 3)
    {
        var r = rect.CanvasRect;
        Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), frames);
    }

    public void Press(Novaro.Runtime.Input.Key key, int frames = 3)
    {
        Host.Input.PressKey(key);
        Host.StepFrames(frames);
    }

    public void Dispose()
    {
        foreach (var root in Host.Loop.Roots.ToArray())
            root.Destroy();
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        GameTextUI.ResetStatics();
    }
}
