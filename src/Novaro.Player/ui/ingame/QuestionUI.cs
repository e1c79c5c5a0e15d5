using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The story's list of choice buttons, made in the order the choices are added, from a free or a priced
/// template kept under an inactive "prototype root". A list taller than its room scrolls. While a purchase
/// is in flight (<see cref="Locked"/>) the list ignores presses, so a double click can't buy twice.
/// </summary>
public sealed class QuestionUI : UIComponent
{
    /// <summary>Characters per line of choice texts in the Japanese layout.</summary>
    public const int DefaultJpCharsPerLine = 18;

    private readonly List<QuestionChoiceUI> _choices = [];
    private RectTransform? _content;
    private ScrollView? _scroll;
    private QuestionChoiceUI? _choiceTemplate;
    private QuestionChoiceUI? _premiumChoiceTemplate;
    private int _jpCharsPerLine = DefaultJpCharsPerLine;
    private float _maxHeight = 600;

    /// <summary>The buttons shown now, in order.</summary>
    public IReadOnlyList<QuestionChoiceUI> Choices => _choices;

    /// <summary>Choice texts are wrapped the Japanese way (set by the presenter).</summary>
    public bool JpMode { get; set; }

    public int JpCharsPerLine
    {
        get => _jpCharsPerLine;
        set => _jpCharsPerLine = value;
    }

    /// <summary>While true, presses on every button of the list are ignored.</summary>
    public bool Locked { get; set; }

    /// <summary>Counts the clears, so an answer about a list that is gone can tell.</summary>
    public int Generation { get; private set; }

    /// <summary>The parent the buttons are made under.</summary>
    public RectTransform? ContentRoot => _content;

    /// <summary>
    /// Adds a button for <paramref name="text"/> (null shows empty): the priced one showing
    /// <paramref name="price"/> when it is 1 or more, else the free one. A press runs <paramref name="action"/>.
    /// </summary>
    public QuestionChoiceUI? AddChoice(string? text, int price, Action? action)
    {
        text ??= "";
        if (JpMode && _jpCharsPerLine > 0)
            text = TextSpacing.ToNoBreakSpaces(TextLineBreaker.Wrap(new RevealTextBuilder(text).PlainText(), _jpCharsPerLine));
        var template = price > 0 ? _premiumChoiceTemplate ?? _choiceTemplate : _choiceTemplate;
        if (template is null || _content is null)
            return null;
        var copy = template.Rect.Copy(_content, price > 0 ? "PremiumChoice" : "Choice");
        var choice = copy.Owner.GetComponent<QuestionChoiceUI>()!;
        choice.SetText(text);
        choice.ClickAction = action;
        if (copy.Owner.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() =>
            {
                if (!Locked && !choice.IsDestroyed)
                    choice.OnClick();
            });
        }

        _choices.Add(choice);
        choice.SetPrice(price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return choice;
    }

    /// <summary>Deactivates and destroys every button, unlocks and hides the list.</summary>
    public void Clear()
    {
        foreach (var choice in _choices)
        {
            if (choice.IsDestroyed)
                continue;
            choice.Owner.SetActive(false);
            choice.Rect.DestroyObject();
        }

        _choices.Clear();
        Locked = false;
        Generation++;
        SetVisible(false);
    }

    /// <summary>Shows or hides the list; a list shown anew starts at its top.</summary>
    public void SetVisible(bool visible)
    {
        var was = Owner.ActiveSelf;
        Owner.SetActive(visible);
        if (visible && !was && _scroll != null)
            _scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>Keeps the list as tall as its buttons, up to its room, so a short list sits in the middle.</summary>
    protected override void Update()
    {
        if (_content is null)
            return;
        var height = Math.Min(_content.Size.Y, _maxHeight);
        if (Math.Abs(Rect.SizeDelta.Y - height) > 0.5f)
            Rect.SizeDelta = new Vector2(Rect.SizeDelta.X, height);
    }

    /// <summary>Builds the list, hidden, centred in <paramref name="parent"/>: <paramref name="width"/> wide, at most <paramref name="maxHeight"/> tall.</summary>
    public static QuestionUI Create(RectTransform parent, float width, float maxHeight)
    {
        var scroll = UIFactory.ScrollView(parent, nameof(QuestionUI));
        scroll.Inertia = true;
        var root = scroll.Rect;
        root.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(width, maxHeight));
        var content = scroll.Content!;
        var layout = content.Owner.AddComponent(new VerticalLayoutGroup
        {
            Spacing = 18,
            Padding = new Padding(0, 0, 4, 4),
            ChildControlSize = true,
            ChildControlCrossSize = true,
        });
        layout.ChildAlignment = TextAnchor.UpperCenter;
        content.Owner.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });

        var list = root.Owner.AddComponent(new QuestionUI { _content = content, _scroll = scroll, _maxHeight = maxHeight });
        var prototypes = RectTransform.Create("prototype root", root);
        list._choiceTemplate = Template(prototypes, "ChoiceTemplate", width, priced: false);
        list._premiumChoiceTemplate = Template(prototypes, "PremiumChoiceTemplate", width, priced: true);
        prototypes.Owner.SetActive(false);
        root.Owner.SetActive(false);
        return list;
    }

    private static readonly Color ChoiceColor = new(0.12f, 0.13f, 0.2f, 0.92f);
    private static readonly Color PremiumColor = new(0.32f, 0.12f, 0.3f, 0.95f);
    private static readonly Color PriceColor = new(1f, 0.82f, 0.35f, 1f);

    private static QuestionChoiceUI Template(RectTransform parent, string name, float width, bool priced)
    {
        var button = UIFactory.Button(parent, name, "", 32);
        var image = button.Owner.GetComponent<Image>()!;
        image.Color = priced ? PremiumColor : ChoiceColor;
        button.Rect.SizeDelta = new Vector2(width, 96);
        button.Owner.AddComponent(new LayoutElement { MinHeight = 96, PreferredHeight = 96 });
        var text = button.Rect.FindChild("Label")!.Owner.GetComponent<Label>()!;
        text.Wrap = true;
        text.BestFit = true;
        text.MinSize = 20;
        text.MaxSize = 32;
        text.Rect.OffsetMin = new Vector2(24, 6);
        text.Rect.OffsetMax = new Vector2(priced ? -110 : -24, -6);
        Label? price = null;
        if (priced)
        {
            price = UIFactory.Label(button.Rect, "Price", "", 30, TextAnchor.MiddleRight, PriceColor);
            price.Rect.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(90, 0));
            price.Wrap = false;
        }

        return button.Owner.AddComponent(new QuestionChoiceUI { ChoiceText = text, PriceText = price });
    }
}
