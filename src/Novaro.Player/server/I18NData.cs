namespace Novaro.Player.Server;

/// <summary>The translation table of one language as the server sent it, cached in "lang.dat".</summary>
public sealed class I18NData
{
    public int languageId;

    public string? version;

    /// <summary>Text key to translated text.</summary>
    public Dictionary<string, string>? data;
}
