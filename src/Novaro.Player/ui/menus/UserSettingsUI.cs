using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The profile screen: the user id (pressing it copies the id to the clipboard and shows a notice that fades
/// out), and the buttons to change the player name and to choose the language, found by name ("Btn" followed by
/// a <see cref="ButtonID"/> name) among the direct children of its content.
/// </summary>
public class UserSettingsUI : UIComponent
{
    public enum ButtonID
    {
        ChangeName = 0,
        Language = 1,
    }

    /// <summary>Seconds the copied notice stays: fully opaque for the first half second, then fading for one.</summary>
    public const float NoticeSeconds = 1.5f;

    internal Label? _title;
    internal Label? _userID;
    internal RectTransform? _content;
    internal RectTransform? _popup;
    private string? _userId;
    private float _noticeTimer;
    private bool _initialised;

    public Label? UserIdText => _userID;

    public RectTransform? Content => _content;

    public RectTransform? Notice => _popup;

    public float NoticeTimer => _noticeTimer;

    public string? UserId => _userId;

    /// <summary>Binds a button: a null action hides it, otherwise it shows and runs only the action.</summary>
    public void SetButton(ButtonID id, Action? action)
    {
        var name = "Btn" + id;
        var child = _content?.FindChild(name);
        if (child is null)
        {
            Log.Warning("Button " + name + " not found");
            return;
        }
        if (action is null)
        {
            child.Owner.SetActive(false);
            return;
        }
        child.Owner.SetActive(true);
        if (child.Owner.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }

    public void SetUserId(string? id)
    {
        _userId = id;
        if (_userID is not null)
            _userID.Text = "UserID: " + id;
    }

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    /// <summary>Copies the user id to the clipboard and shows the notice at full opacity.</summary>
    public void OnProfile()
    {
        if (Loop is { } loop && EventSystem.For(loop) is { } events)
            events.Clipboard.SetText(_userId ?? "");
        _noticeTimer = NoticeSeconds;
        if (_popup is not null)
        {
            _popup.Owner.SetActive(true);
            SetNoticeAlpha(1f);
        }
    }

    protected override void Update()
    {
        if (_noticeTimer <= 0)
            return;
        _noticeTimer -= Time.DeltaTime;
        if (_noticeTimer <= 0)
            _popup?.Owner.SetActive(false);
        SetNoticeAlpha(_noticeTimer);
    }

    private void SetNoticeAlpha(float alpha)
    {
        if (_popup is null)
            return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (_popup.Owner.GetComponent<Image>() is { } image)
            image.Color = image.Color with { A = alpha };
        if (_popup.GetComponentBelow<Label>() is { } text)
            text.Color = text.Color with { A = alpha };
    }

    public virtual void Initialise()
    {
        if (_initialised)
            return;
        _initialised = true;
        I18NTextRegistry.Register(_title);
        if (_content is null)
            return;
        foreach (var child in _content.Children)
            I18NTextRegistry.Register(child.FindChild("Label")?.Owner.GetComponent<Label>());
        if (_popup?.GetComponentBelow<Label>() is { } notice)
            I18NTextRegistry.Register(notice);
    }

    protected override void Start() => Initialise();

    /// <summary>Builds the profile part into <paramref name="column"/>: the id control, the two buttons and the hidden notice.</summary>
    internal static void Build(UserSettingsUI ui, RectTransform column, RectTransform noticeParent)
    {
        var content = RectTransform.Create("Content", column);
        content.Stretch();
        MenuLayout.Stack(content);
        ui._content = content;

        var profile = MenuLayout.Button(content, "Profile", "", height: 72, textSize: 26);
        profile.OnClick.AddListener(ui.OnProfile);
        profile.Owner.AddComponent(new RectMask());
        var idText = profile.Owner.GetComponentInChildren<Label>()!;
        idText.Owner.Name = "UserID";
        idText.Color = MenuLayout.MutedText;
        idText.Wrap = false;
        ui._userID = idText;
        MenuLayout.Button(content, "Btn" + ButtonID.ChangeName, "SETTING_CHANGE_NAME");
        MenuLayout.Button(content, "Btn" + ButtonID.Language, "SETTING_LANGUAGE");

        var notice = UIFactory.Image(noticeParent, "Notice", MenuLayout.Accent);
        notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(460, 72));
        var noticeText = UIFactory.Label(notice.Rect, "Text", "USER_ID_COPIED", 28, TextAnchor.MiddleCenter, MenuLayout.AccentText);
        noticeText.Rect.Stretch();
        MenuLayout.FitText(noticeText, 16, 28);
        notice.Owner.SetActive(false);
        ui._popup = notice.Rect;
    }

    /// <summary>The profile screen.</summary>
    internal static UserSettingsUI Create(RectTransform parent, MenuLayout layout)
    {
        var screen = layout.Screen(parent, nameof(UserSettingsUI), "PROFILE_TITLE", out var title);
        var ui = screen.Owner.AddComponent(new UserSettingsUI { _title = title });
        var column = layout.Column(screen, "Column", 110, 40);
        Build(ui, column, screen);
        return ui;
    }
}
