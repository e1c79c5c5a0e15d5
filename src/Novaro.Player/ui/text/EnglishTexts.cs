using Newtonsoft.Json;
using Novaro.Runtime.Logging;

namespace Novaro.Player.UI.Text;

/// <summary>
/// The English texts shipped with the player for every key its layouts and dialogs use, shown until the app
/// installs the server's table; without them the reader would see raw keys.
/// </summary>
public static class EnglishTexts
{
    private const string ResourceName = "Novaro.Player.UI.Text.english.json";

    /// <summary>A fresh copy of the shipped table (empty, with an error logged, if the player was built without it).</summary>
    public static Dictionary<string, string?> Load()
    {
        using var stream = typeof(EnglishTexts).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Log.Error($"The interface texts \"{ResourceName}\" are missing from the player.");
            return new Dictionary<string, string?>(StringComparer.Ordinal);
        }
        using var reader = new StreamReader(stream);
        var table = JsonConvert.DeserializeObject<Dictionary<string, string?>>(reader.ReadToEnd());
        return new Dictionary<string, string?>(table ?? [], StringComparer.Ordinal);
    }

    /// <summary>Installs the shipped table when no table has been installed yet (start-up).</summary>
    public static void InstallIfNoTable()
    {
        if (!I18NTextRegistry.HasTable)
            I18NTextRegistry.SetI18N(Load());
    }
}
