/*
 * Builds binary story files by walking JSON and filling record objects through reflection.
 * BuildFolder and BuildFile both start at ParseFile, which registers the record types and hands
 * the root to ReadRecord; ReadRecord, ReadValue and ReadList then call one another down the tree.
 * A Place travels along so that an error can tell where it arose. BuildFolder writes every target
 * before it checks the files that stories list, since a story may name a file built after it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Scene;

namespace Novaro.StoryBuilder;

/// <summary>
/// Turns the readable story source (JSON, one file a record tree) into binary story files through
/// the same record registry and serializer that read them. A record names its stored type in
/// "$type"; where a member's declared type is a concrete record the name may be left out.
/// </summary>
public static class StoryBuilder
{
    /// <summary>
    /// Reserved in every record of the source: ReadRecord uses it to choose the type and does not
    /// look for a member of that name.
    /// </summary>
    public const string TypeKey = "$type";

    /// <summary>Builds every "*.json" under <paramref name="sourceDir"/> into "*.bin" under <paramref name="outputDir"/>, keeping sub-folders.</summary>
    public static IReadOnlyList<string> BuildFolder(string sourceDir, string outputDir, BinarySerializer.Compression compression)
    {
        var written = new List<string>();
        var stories = new List<(string Source, DramaData Drama)>();
        // The file system promises no order; ordinal sorting gives the same build order, and the
        // same first error, on each machine.
        foreach (var source in Directory.EnumerateFiles(sourceDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceDir, source);
            // With output folder "out", the source "a/b.json" becomes "out/a/b.bin".
            var target = Path.Combine(outputDir, Path.ChangeExtension(relative, ".bin"));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var record = ParseFile(source);
            // Parsing and serializing both finish before the target is opened, so a failing source
            // leaves its own target as it was. Targets written earlier in the run stay.
            File.WriteAllBytes(target, BinarySerializer.Serialize(record, new BinarySerializer.Options { Compression = compression })
                ?? throw new StorySourceException($"{source}: the record tree could not be written"));
            written.Add(target);
            // Only a story description at the root of a file is kept for the later check.
            if (record is DramaData drama)
                stories.Add((source, drama));
        }

        // Must follow the loop: a listed file may come from a source sorted after the story. Files
        // already in the output folder count too.
        foreach (var (source, drama) in stories)
            CheckListedFiles(source, drama, outputDir);
        return written;
    }

    /// <summary>
    /// Every file a story description lists for its chapters (script, module data, assets) and
    /// episodes (thumbnail) must be in the built folder: a package is made from these lists, and a
    /// missing file would only show when a reader's download fails.
    /// </summary>
    public static void CheckListedFiles(string sourcePath, DramaData drama, string outputDir)
    {
        foreach (var episode in drama.episodes ?? [])
        {
            var listed = new List<string?> { episode.thumbnail };
            foreach (var chapter in episode.chapters ?? [])
            {
                listed.Add(chapter.path);
                // Only the values of the map are paths to check; its keys are not used.
                listed.AddRange(chapter.modules?.Values ?? (IEnumerable<string>)[]);
                listed.AddRange(chapter.assets ?? []);
                foreach (var path in listed)
                {
                    // An absent path counts as not listed, not as missing.
                    if (string.IsNullOrEmpty(path))
                        continue;
                    // The path must be relative with plain "/" steps: "img/../a.bin" splits into
                    // "img", ".." and "a.bin" and is refused even if the file exists. The rooted
                    // test comes before File.Exists because Path.Combine drops outputDir when the
                    // second path is rooted.
                    if (path.Split('/').Any(s => s is "" or "." or "..") || Path.IsPathRooted(path) || !File.Exists(Path.Combine(outputDir, path)))
                        throw new StorySourceException($"{sourcePath}: chapter {chapter.id} lists \"{path}\", which is not a file of {outputDir}");
                }

                // Emptied so that an error in the next chapter cannot name a path of this one.
                listed.Clear();
            }
        }
    }

    /// <summary>Builds one source file into file bytes; throws <see cref="StorySourceException"/> naming the file, record and member at fault.</summary>
    public static byte[] BuildFile(string sourcePath, BinarySerializer.Compression compression)
    {
        // Leaves out the check of listed files, which needs a complete output folder.
        var record = ParseFile(sourcePath);
        return BinarySerializer.Serialize(record, new BinarySerializer.Options { Compression = compression })
            ?? throw new StorySourceException($"{sourcePath}: the record tree could not be written");
    }

    /// <summary>Reads one source file into its record tree.</summary>
    public static object ParseFile(string sourcePath)
    {
        // Registration must come before reading, because ReadRecord finds types only through the
        // registry. It runs again for each source file, so repeated calls have to be harmless.
        StoryRecords.Register();
        SceneRecords.Register();
        Novaro.Player.Nodes.NodeRecords.Register();
        Novaro.Player.Nodes.Particles.ParticleRecords.Register();
        Novaro.Player.Nodes.Spine.SpineRecords.Register();
        Novaro.Player.Nodes.Dragonbones.DragonbonesRecords.Register();
        Novaro.Player.Nodes.Video.VideoRecords.Register();
        // Comments are allowed in the source, but a trailing comma is still an error. The elements
        // are usable only until the document is disposed, so the whole tree is read before
        // returning.
        using var document = JsonDocument.Parse(File.ReadAllText(sourcePath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The root has no declared type, so it has to carry "$type".
        return ReadRecord(document.RootElement, null, new Place(sourcePath, "root"))
            ?? throw new StorySourceException($"{sourcePath}: the root is empty");
    }

    /// <summary>
    /// Where in the source the reader stands, kept for messages only. For stored names A and B a
    /// path grows like "root (A).items[2] (B).name".
    /// </summary>
    private readonly record struct Place(string File, string Path)
    {
        /// <summary>
        /// Returns a new value and leaves this one unchanged, so sibling members can all extend the
        /// same parent.
        /// </summary>
        public Place Then(string step) => new(File, Path + step);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw" themselves and
        /// can use it inside expressions.
        /// </summary>
        public StorySourceException Fail(string message) => new($"{File}: {Path}: {message}");
    }

    /// <summary>
    /// The type comes from "$type" if present, otherwise from the declared type of the member. A
    /// JSON null gives null before either is considered.
    /// </summary>
    private static object? ReadRecord(JsonElement json, Type? declared, Place place)
    {
        if (json.ValueKind == JsonValueKind.Null)
            return null;
        if (json.ValueKind != JsonValueKind.Object)
            throw place.Fail($"expected a record, found {json.ValueKind}");

        RecordType? recordType;
        // Found by name, so "$type" need not be the first property.
        if (json.TryGetProperty(TypeKey, out var typeName))
        {
            var name = typeName.GetString() ?? "";
            if (!RecordTypeRegistry.TryGet(name, out recordType))
                throw place.Fail($"unknown record type \"{name}\"");
            // A named type may be the declared one or any type assignable to it, which is how a
            // member declared as a base type receives a derived record.
            if (declared != null && !declared.IsAssignableFrom(recordType.Type))
                throw place.Fail($"record type \"{name}\" does not fit {declared.Name}");
        }
        else if (declared == null || !RecordTypeRegistry.TryGet(declared, out recordType))
        {
            // Reached at the root, or when the registry does not know the declared type itself.
            throw place.Fail($"the record needs a \"{TypeKey}\"");
        }

        // Members the source leaves out keep the values they have after Create.
        var record = recordType.Create();
        var at = place.Then($" ({recordType.StoredName})");
        // A property written twice is assigned twice, so the last one stays.
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == TypeKey)
                continue;
            // An unknown name is an error, so a misspelt member cannot drop out of the story
            // unnoticed.
            if (recordType.FindMember(property.Name) is not { } member)
                throw at.Then("." + property.Name).Fail($"{recordType.StoredName} has no member \"{property.Name}\"");
            var value = ReadValue(property.Value, member.Type, at.Then("." + property.Name));
            Assign(record, property.Name, value, at.Then("." + property.Name));
        }

        return record;
    }

    /// <summary>
    /// Tries a public field first, then a writable public property. The name must match in case,
    /// and the value must already have the member's type, as ReadValue prepares it.
    /// </summary>
    private static void Assign(object record, string name, object? value, Place place)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = record.GetType();
        if (type.GetField(name, flags) is { } field)
            field.SetValue(record, value);
        else if (type.GetProperty(name, flags) is { CanWrite: true } property)
            property.SetValue(record, value);
        else
            throw place.Fail("the member cannot be written");
    }

    /// <summary>
    /// Picks the reading by the member's type, not by the JSON kind, and returns the value boxed.
    /// Simple types come first, then collections, and what remains is taken for a record.
    /// </summary>
    private static object? ReadValue(JsonElement json, Type type, Place place)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // Null resets a plain value type to its default and clears the rest: for int it gives 0,
        // for int? it gives null.
        if (json.ValueKind == JsonValueKind.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        try
        {
            if (underlying == typeof(string))
                return json.ValueKind == JsonValueKind.String ? json.GetString() : throw place.Fail("expected a string");
            // A number such as 1.5 or one beyond the int range raises FormatException, and a text
            // raises InvalidOperationException; the catch below turns both into an error with its
            // place.
            if (underlying == typeof(int))
                return json.GetInt32();
            if (underlying == typeof(float))
                return json.GetSingle();
            if (underlying == typeof(bool))
                return json.GetBoolean();
            if (underlying.IsEnum)
            {
                // A number is taken as it stands, whether or not the enum has a name for it.
                if (json.ValueKind == JsonValueKind.Number)
                    return Enum.ToObject(underlying, json.GetInt32());
                var text = json.GetString() ?? "";
                return Enum.TryParse(underlying, text, ignoreCase: true, out var parsed)
                    ? parsed
                    : throw place.Fail($"\"{text}\" is not a value of {underlying.Name}");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Errors made by Fail inside the try pass by this catch, since StorySourceException
            // derives directly from Exception.
            throw place.Fail($"expected a value of {underlying.Name}: {e.Message}");
        }

        // An array cannot grow, so it is created with the item count that ReadList passes in; the
        // list makers ignore that count.
        if (underlying.IsArray)
            return ReadList(json, underlying.GetElementType()!, place, n => Array.CreateInstance(underlying.GetElementType()!, n));
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(json, underlying.GetGenericArguments()[0], place, _ => (IList)Activator.CreateInstance(underlying)!);
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() is var set && (set == typeof(SortedSet<>) || set == typeof(HashSet<>)))
        {
            // Sets of texts compare by their characters, as the player reads them from story files.
            var element = underlying.GetGenericArguments()[0];
            // Sets do not implement IList, so the items are gathered in a list first and copied;
            // equal items then fall together.
            var items = ReadList(json, element, place, _ => (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!);
            // StringComparer serves both as the ordering of SortedSet and as the equality of
            // HashSet. Ordinal order puts "B" (66) before "a" (97), which a cultural order would
            // not.
            return element == typeof(string)
                ? Activator.CreateInstance(underlying, items, StringComparer.Ordinal)
                : Activator.CreateInstance(underlying, items);
        }

        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = underlying.GetGenericArguments();
            // Property names in JSON are texts, and they are used as keys without conversion.
            if (args[0] != typeof(string))
                throw place.Fail($"only maps with string keys can be written in the source, not {underlying.Name}");
            if (json.ValueKind != JsonValueKind.Object)
                throw place.Fail("expected a map");
            var map = (IDictionary)Activator.CreateInstance(underlying)!;
            // The indexer replaces an earlier entry, so a repeated key keeps its last value.
            foreach (var pair in json.EnumerateObject())
                map[pair.Name] = ReadValue(pair.Value, args[1], place.Then("." + pair.Name));
            return map;
        }

        // The declared type goes along, so a registered concrete record needs no "$type" here. A
        // type without a branch above also arrives here and fails in ReadRecord.
        return ReadRecord(json, underlying, place);
    }

    /// <summary>
    /// Shared by arrays, lists and sets; the caller decides through make which container is filled.
    /// </summary>
    private static IList ReadList(JsonElement json, Type element, Place place, Func<int, IList> make)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw place.Fail("expected a list");
        // Copied out first because the count must be known before make is called.
        var items = json.EnumerateArray().ToArray();
        var list = make(items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            var value = ReadValue(items[i], element, place.Then(string.Create(CultureInfo.InvariantCulture, $"[{i}]")));
            // An array is an IList of fixed size whose Add throws, so its slots are set by index.
            // For [4, 5] make gets 2 and slots 0 and 1 are filled; a list starts empty and grows.
            if (list.IsFixedSize)
                list[i] = value;
            else
                list.Add(value);
        }

        return list;
    }
}

/// <summary>A story source that names an unknown type or member, or holds a value of the wrong kind.</summary>
public sealed class StorySourceException(string message) : Exception(message);
