using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// Story variables of progress saved by an older version of the app, as the server returns them: JSON with
/// "fvar" (name to number) and "svar" (name to text).
/// </summary>
public sealed class LegacyVarsData
{
    /// <summary>Legacy texts are small; anything longer is not ours.</summary>
    public const int MaxJsonLength = 4 * 1024 * 1024;

    public Dictionary<string, float> fvar = new(StringComparer.Ordinal);

    public Dictionary<string, string> svar = new(StringComparer.Ordinal);

    /// <summary>Parses the server's text; null (and a log line) when it is not such an object.</summary>
    public static LegacyVarsData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        if (json.Length > MaxJsonLength)
        {
            Log.Error($"Legacy variables refused: {json.Length} characters");
            return null;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 16, DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            if (JToken.ReadFrom(reader) is not JObject root)
                return null;
            var result = new LegacyVarsData();
            if (root["fvar"] is JObject numbers)
            {
                foreach (var (name, value) in numbers)
                {
                    if (value is { Type: JTokenType.Float or JTokenType.Integer })
                        result.fvar[name] = value.Value<float>();
                }
            }
            if (root["svar"] is JObject texts)
            {
                foreach (var (name, value) in texts)
                {
                    if (value is JValue { Value: { } plain })
                        result.svar[name] = plain as string ?? Convert.ToString(plain, CultureInfo.InvariantCulture) ?? string.Empty;
                }
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"Legacy variables unreadable: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Puts every text variable, then every number as invariant-culture text, into both
    /// <see cref="SaveData.variables"/> and <see cref="SaveData.variablesInit"/> (made when missing).
    /// </summary>
    public void CopyInto(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        save.variables ??= new Dictionary<string, string>(StringComparer.Ordinal);
        save.variablesInit ??= new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in svar)
        {
            if (name is null || value is null)
                continue;
            save.variables[name] = value;
            save.variablesInit[name] = value;
        }
        foreach (var (name, value) in fvar)
        {
            if (name is null)
                continue;
            string text = value.ToString(CultureInfo.InvariantCulture);
            save.variables[name] = text;
            save.variablesInit[name] = text;
        }
    }
}
