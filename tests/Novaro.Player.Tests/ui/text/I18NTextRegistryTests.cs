/*
 * Checks the static text registry: how it looks up keys, how it copies its table and how it
 * rewrites bound labels when a new table arrives. It also checks the number formatter and the
 * shipped English table that fills the registry when none is set. All tests share the registry's
 * static state, so it is reset around each one and the class runs in the serial collection.
 */
using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Text;

[Collection(SerialCollection.Name)]
public sealed class I18NTextRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one and leaves no
    /// table or label from an earlier test.
    /// </summary>
    public I18NTextRegistryTests() => I18NTextRegistry.Reset();

    public void Dispose() => I18NTextRegistry.Reset();

    [Fact]
    public void KeysShowAsThemselvesUntilTranslatedAndWhenMissingOrNull()
    {
        Assert.Equal("TXT_A", I18NTextRegistry.Translate("TXT_A"));
        Assert.False(I18NTextRegistry.HasKey("TXT_A"));

        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["TXT_A"] = "Alpha", ["TXT_NULL"] = null });

        Assert.Equal("Alpha", I18NTextRegistry.Translate(new I18NTextRegistry("TXT_A")));
        Assert.Equal("Alpha", (string)new I18NTextRegistry("TXT_A"));
        // A key whose value is null counts as present but still shows as itself, so HasKey and
        // Translate answer different questions.
        Assert.Equal("TXT_NULL", I18NTextRegistry.Translate("TXT_NULL"));
        Assert.True(I18NTextRegistry.HasKey("TXT_NULL"));
        Assert.Equal("TXT_MISSING", I18NTextRegistry.Translate("TXT_MISSING"));
        Assert.False(I18NTextRegistry.HasKey("TXT_MISSING"));
        // The cast gives the bare null a type, which selects the overload that takes a registry
        // object. A null object and an object with a null key both give empty text, not an
        // exception.
        Assert.Equal("", I18NTextRegistry.Translate((I18NTextRegistry?)null));
        Assert.Equal("", I18NTextRegistry.Translate(new I18NTextRegistry(null)));
    }

    [Fact]
    public void BackslashNBecomesALineFeedAndARealLineFeedStays()
    {
        // In C# source "\\n" is a backslash followed by the letter n, and "\n" is one line feed.
        // The third entry shows that a backslash before another letter is left as it is.
        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["ESCAPED"] = "one\\ntwo", ["REAL"] = "one\ntwo", ["SLASH"] = "a\\b" });

        Assert.Equal("one\ntwo", I18NTextRegistry.Translate("ESCAPED"));
        Assert.Equal("one\ntwo", I18NTextRegistry.Translate("REAL"));
        Assert.Equal("a\\b", I18NTextRegistry.Translate("SLASH"));
    }

    [Fact]
    public void TheTableIsACopyAndAnEmptyOneShowsKeysAgain()
    {
        var given = new Dictionary<string, string?> { ["K"] = "text" };
        I18NTextRegistry.SetI18N(given);
        // Changing the caller's dictionary after the call must not reach the registry, so K still
        // gives "text".
        given["K"] = "changed later";
        Assert.Equal("text", I18NTextRegistry.Translate("K"));

        I18NTextRegistry.SetI18N(new Dictionary<string, string?>());
        Assert.Equal("K", I18NTextRegistry.Translate("K"));
        // An empty table still counts as a table, although each key then shows as itself. HasTable
        // therefore tells whether one was set, not whether it holds texts.
        Assert.True(I18NTextRegistry.HasTable);
    }

    public static TheoryData<string?, long, string> Formats => new()
    {
        { "You earned {0} points!", 3, "You earned 3 points!" },
        { "{0} and {0}", -12000, "-12000 and -12000" },
        // Server texts are not composite formats: other braces show as written and never throw.
        { "{ {1} {0:D2} }}", 5, "{ {1} {0:D2} }}" },
        { "no placeholder", 1, "no placeholder" },
        { null, 1, "" },
    };

    /// <summary>
    /// Each {0} is replaced by the plain digits without group separators: "{0} and {0}" with -12000
    /// gives "-12000 and -12000". A null template gives empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void FormatFillsOnlyTheLiteralPlaceholder(string? template, long number, string expected) =>
        Assert.Equal(expected, I18NFormat.Format(template, number));

    [Fact]
    public void TheShippedEnglishTableCoversTheKeysTheDialogsAndMenusAsk()
    {
        var table = EnglishTexts.Load();
        string[] named =
        [
            "LOGIN_BONUS_TITLE", "LOGIN_BONUS_RUBY_MESSAGE", "LOGIN_BONUS_RUBIES_MESSAGE",
            "CHAPTER_COMPLETE_BONUS_TITLE", "CHAPTER_COMPLETE_BONUS_RUBY_MESSAGE", "CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE",
            "MS_NOT_ENOUGH_RUBY", "GET_TICKET_NOW", "SETTING_NAME", "CHOOSE_LANGUAGE", "TXT_CONFIRM_EXIT",
            "BUTTON_RESTART_GAME", "EPISODE_DATA_RESET", "POINT_GET_COMPLETE", "NETWORK_DEFAULT_ERROR",
            "MS_NOT_ENOUGH_POINT", "REVIEW_THANK_YOU_MESSAGE",
            // The questions and answers of the chapter ends, the paid choice, the shop and the video bonus.
            "RESTART_EPISODE", "RESTART_CHAPTER", "RESTART_CONFIRM_MESSAGE", "RESTART_FINAL_CHAPTER", "RESTART_FROM_FIRST",
            "NOT_ENOUGH_RUBY_TO_CHOICE", "PURCHASE_COMPLETE", "PURCHASE_FAILED", "EXCHANGE_COMPLETE", "EXCHANGE_FAILED",
            "NO_AD_ERROR", "NO_AD_ERROR_2", "GET_ADBONUS_POINT", "GET_ADBONUS_MULTIPLE_POINT", "NOT_ENOUGH_AVAILABLE_SPACE",
        ];
        // GetValueOrDefault turns a missing key into null, so missing and blank texts fail the
        // same check, and the key is the failure message.
        Assert.All(named, key => Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), key));
        // These texts carry an amount. The formatter fills only the literal {0}, so a text without
        // it would show no number.
        Assert.Contains("{0}", table["LOGIN_BONUS_RUBIES_MESSAGE"]);
        Assert.Contains("{0}", table["POINT_GET_COMPLETE"]);
        Assert.Contains("{0}", table["GET_ADBONUS_POINT"]);
        Assert.Contains("{0}", table["GET_ADBONUS_MULTIPLE_POINT"]);

        // The constructor's reset left no table, so this call installs the English one. The second
        // call below finds the German text's table and must leave it alone.
        EnglishTexts.InstallIfNoTable();
        Assert.Equal(table["TXT_CONFIRM_EXIT"], I18NTextRegistry.Translate("TXT_CONFIRM_EXIT"));
        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["TXT_CONFIRM_EXIT"] = "Beenden?" });
        EnglishTexts.InstallIfNoTable();
        Assert.Equal("Beenden?", I18NTextRegistry.Translate("TXT_CONFIRM_EXIT"));
    }

    /// <summary>
    /// The text given here is the translation key: Register is passed nothing but the label, so the
    /// key has to come from its text.
    /// </summary>
    private static Label NewLabel(RectTransform parent, string name, string text)
    {
        var label = UIFactory.Label(parent, name, text);
        return label;
    }

    [Fact]
    public void BoundLabelsShowEachNewTableInOrderUntilUnregistered()
    {
        // The cast types the null argument as a frame loop. These tests set and read label text
        // without stepping any frames.
        var canvas = Canvas.Create("texts", (Novaro.Runtime.Frames.FrameLoop?)null);
        var screen = RectTransform.Create("Screen", canvas.Rect);
        var title = NewLabel(screen, "Title", "TXT_TITLE");
        var nested = NewLabel(RectTransform.Create("Row", screen), "Nested", "TXT_ROW");
        var other = NewLabel(canvas.Rect, "Other", "TXT_ROW");
        I18NTextRegistry.Register(title);
        I18NTextRegistry.Register(nested);
        I18NTextRegistry.Register(other);
        // Registering null is accepted and does nothing.
        I18NTextRegistry.Register(null);
        Assert.Equal("TXT_TITLE", title.Text);

        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["TXT_TITLE"] = "Title\\nline two", ["TXT_ROW"] = "Row" });
        Assert.Equal(("Title\nline two", "Row", "Row"), (title.Text, nested.Text, other.Text));

        // The labels return to their keys although their text was "Title\nline two" and "Row" by
        // now. The binding must therefore keep the key from registration and not read it back from
        // the label.
        I18NTextRegistry.SetI18N(new Dictionary<string, string?>());
        Assert.Equal(("TXT_TITLE", "TXT_ROW"), (title.Text, nested.Text));

        // A whole screen at once, children included; the label outside it stays bound.
        I18NTextRegistry.Unregister(screen);
        I18NTextRegistry.Unregister((RectTransform?)null);
        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["TXT_TITLE"] = "T2", ["TXT_ROW"] = "R2" });
        // The two labels under the screen keep the text they had when they were unregistered,
        // while the label outside it takes "R2" from the new table.
        Assert.Equal(("TXT_TITLE", "TXT_ROW", "R2"), (title.Text, nested.Text, other.Text));
        canvas.Owner.Destroy();
    }

    [Fact]
    public void ALabelDestroyedWithoutUnregisteringIsDroppedNotWritten()
    {
        var canvas = Canvas.Create("texts", (Novaro.Runtime.Frames.FrameLoop?)null);
        var gone = NewLabel(canvas.Rect, "Gone", "TXT_A");
        var kept = NewLabel(canvas.Rect, "Kept", "TXT_A");
        I18NTextRegistry.Register(gone);
        I18NTextRegistry.Register(kept);
        // The label goes away while still registered, so the next SetI18N meets a binding whose
        // label is destroyed.
        gone.Owner.Destroy();

        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["TXT_A"] = "A" });

        Assert.Equal("TXT_A", gone.Text);
        Assert.Equal("A", kept.Text);
        // Besides leaving the destroyed label's text alone, the update must remove its binding, or
        // dead labels would pile up in the static list.
        Assert.Equal([kept], I18NTextRegistry.RegisteredBindings.Select(b => b.Text));
        canvas.Owner.Destroy();
    }
}
