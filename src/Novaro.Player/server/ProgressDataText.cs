using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Novaro.Player.App;

namespace Novaro.Player.Server;

/// <summary>
/// The "data" text of a saved game: a <see cref="SaveData"/> as a JSON object with "nickName", "episodeId",
/// "chapterId", "commandId", "variables" and "variablesInit" in that order, nulls written.
/// </summary>
public static class ProgressDataText
{
    /// <summary>Longer texts are not decoded (a save is far smaller).</summary>
    public const int MaxLength = 1024 * 1024;

    /// <summary>Deeper nesting is not decoded.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Story texts are mostly not ASCII; escaping them all would multiply the size of a save.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    public static string Write(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("nickName", save.nickName);
            json.WriteString("episodeId", save.episodeId);
            json.WriteString("chapterId", save.chapterId);
            json.WriteString("commandId", save.commandId);
            WriteMap(json, "variables", save.variables);
            WriteMap(json, "variablesInit", save.variablesInit);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteMap(Utf8JsonWriter json, string name, Dictionary<string, string>? map)
    {
        if (map == null)
        {
            json.WriteNull(name);
            return;
        }

        json.WriteStartObject(name);
        foreach (var (key, value) in map)
            json.WriteString(key, value);
        json.WriteEndObject();
    }

    /// <summary>
    /// The save the text holds; null when it is empty, too long, too deep, not JSON or not an object.
    /// Members of another type than they should have are left at null; the two maps are always separate.
    /// </summary>
    public static SaveData? Read(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
            return null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return new SaveData
            {
                nickName = Text(root, "nickName"),
                episodeId = Text(root, "episodeId"),
                chapterId = Text(root, "chapterId"),
                commandId = Text(root, "commandId"),
                variables = Map(root, "variables"),
                variablesInit = Map(root, "variablesInit"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static Dictionary<string, string>? Map(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Object)
            return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in value.EnumerateObject())
        {
            // Older writers put numbers and flags here too; they are kept as the text they were written as.
            var item = entry.Value.ValueKind switch
            {
                JsonValueKind.String => entry.Value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => entry.Value.GetRawText(),
                _ => null,
            };
            if (item != null)
                map[entry.Name] = item;
        }

        return map;
    }
}
