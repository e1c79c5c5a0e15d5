/*
 * Parses JSON text into plain nested collections and reads them leniently. ParseObject lets
 * Convert walk the document recursively; the extension methods then look up keys in the result.
 * They accept a null map, so lookups can be chained, and a missing key or a value of the wrong
 * type yields null, false or a fallback instead of an exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// The generic JSON tree skeleton and atlas files are read into: string-keyed maps (in file order), lists,
/// strings, doubles, booleans and null. The reader's own depth limit stays in force.
/// </summary>
public static class JsonTree
{
    /// <summary>The tree of <paramref name="text"/>; throws <see cref="JsonException"/> on bad text and <see cref="InvalidCastException"/> when the top level is not an object.</summary>
    public static Dictionary<string, object?> ParseObject(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidCastException($"The top-level value is {doc.RootElement.ValueKind}, not an object.");
        // Convert copies the values out, so the tree outlives the document, which is disposed on
        // return.
        return (Dictionary<string, object?>)Convert(doc.RootElement)!;
    }

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // A repeated key keeps its last value.
                foreach (var p in e.EnumerateObject())
                    map[p.Name] = Convert(p.Value);
                return map;
            }

            case JsonValueKind.Array:
            {
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                    list.Add(Convert(item));
                return list;
            }

            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>
    /// The "as" cast makes a value of another type look absent, so a Map call followed by Str gives
    /// null if either step fails.
    /// </summary>
    public static Dictionary<string, object?>? Map(this Dictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) ? v as Dictionary<string, object?> : null;

    public static List<object?>? List(this Dictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) ? v as List<object?> : null;

    public static string? Str(this Dictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) ? v as string : null;

    /// <summary>
    /// An explicit JSON null counts as absent.
    /// </summary>
    public static bool Has(this Dictionary<string, object?>? map, string key) => map is not null && map.TryGetValue(key, out var v) && v is not null;

    /// <summary>A number (or numeric text) under <paramref name="key"/>; <paramref name="fallback"/> when absent or not finite.</summary>
    public static float Num(this Dictionary<string, object?>? map, string key, float fallback = 0f)
    {
        if (map is null || !map.TryGetValue(key, out var v))
            return fallback;
        // Other kinds become NaN so that the one finite check below picks the fallback. The text
        // "12.5" gives 12.5 under any system culture, while the number 1e300 overflows float to
        // infinity and also falls back.
        var f = v switch
        {
            double d => (float)d,
            bool b => b ? 1f : 0f,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
            _ => float.NaN,
        };
        return float.IsFinite(f) ? f : fallback;
    }

    /// <summary>
    /// A non-zero number is true; text, even "true", gives the fallback.
    /// </summary>
    public static bool Flag(this Dictionary<string, object?>? map, string key, bool fallback = false) =>
        map is not null && map.TryGetValue(key, out var v) ? v switch { bool b => b, double d => d != 0, _ => fallback } : fallback;

    /// <summary>
    /// Stricter than Num: text and booleans give 0.
    /// </summary>
    public static float ToFloat(object? v) => v is double d && double.IsFinite(d) ? (float)d : 0f;

    /// <summary>
    /// Entries that are not maps are dropped, so positions in the result can differ from those in
    /// the list.
    /// </summary>
    public static IEnumerable<Dictionary<string, object?>> Maps(this List<object?>? list) =>
        list is null ? [] : list.OfType<Dictionary<string, object?>>();
}
