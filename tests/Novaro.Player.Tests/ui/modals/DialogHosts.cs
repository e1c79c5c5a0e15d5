using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Modals;

/// <summary>The three dialog hosts on one test loop, and what their callbacks heard.</summary>
internal sealed class DialogHosts : IDisposable
{
    public DialogHosts(bool landscape = false)
    {
        I18NTextRegistry.Reset();
        Frames = new TestHost();
        Game = GameModalUI.Create(Frames.Loop, landscape);
        Menu = MenuModalUI.Create(Frames.Loop, landscape);
        Loading = LoadingModalUI.Create(Frames.Loop, landscape);
    }

    public TestHost Frames { get; }

    public GameModalUI Game { get; }

    public MenuModalUI Menu { get; }

    public LoadingModalUI Loading { get; }

    public List<string> Heard { get; } = [];

    /// <summary>A callback that notes what it heard and how many dialogs its host still had open.</summary>
    public Action Note(ModalUI host, string what) => () => Heard.Add($"{what} ({host.Stack.Count} open)");

    public Action<T> Note<T>(ModalUI host) => value => Heard.Add($"{value?.ToString() ?? "null"} ({host.Stack.Count} open)");

    /// <summary>A plain texture (render thread only).</summary>
    public static Texture Banner(int width, int height)
    {
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i += 4)
        {
            data[i] = 200;
            data[i + 1] = 60;
            data[i + 2] = 40;
            data[i + 3] = 255;
        }
        return Texture.FromPixels(width, height, TextureFormat.RGBA32, data)!;
    }

    public void Dispose()
    {
        Game.Owner.Destroy();
        Menu.Owner.Destroy();
        Loading.Owner.Destroy();
        I18NTextRegistry.Reset();
    }
}
