using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;

namespace Novaro.LocalServer;

/// <summary>
/// A built story folder as the server offers it: every file's MD5 and size, the download record of
/// each hash, and the XML manifest the login names ("m" with "data" = "drama.bin"; one "manifest"
/// per episode whose assets hold its thumbnail, and for the first episode the story data too, since
/// a login finds the story data through the file table; one "episode" per chapter with its files as
/// assets and one "metrics" pair per choice). Only plain files inside the folder are offered: no
/// linked files or folders, no names that could leave it.
/// </summary>
public sealed class StoryPackage
{
    public const string DataFile = "drama.bin";
    public const string ManifestFile = "manifest.xml";

    /// <summary>Files larger than this are not offered (a story file is far smaller).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly Dictionary<string, PackageFile> _byPath;
    private readonly Dictionary<string, PackageFile> _byHash;

    private StoryPackage(string root, Dictionary<string, PackageFile> files, DramaData drama, byte[] manifest)
    {
        Root = root;
        _byPath = files;
        _byHash = new Dictionary<string, PackageFile>(StringComparer.Ordinal);
        foreach (var file in files.Values.OrderBy(f => f.Path, StringComparer.Ordinal))
            _byHash.TryAdd(file.Md5, file);
        Drama = drama;
        Manifest = manifest;
        ManifestMd5 = Md5(manifest);
    }

    /// <summary>The story folder, full path.</summary>
    public string Root { get; }

    public DramaData Drama { get; }

    /// <summary>The manifest's bytes (UTF-8 XML) and their MD5, the "hash" of its record.</summary>
    public byte[] Manifest { get; }

    public string ManifestMd5 { get; }

    public IReadOnlyCollection<PackageFile> Files => _byPath.Values;

    public PackageFile? FindByHash(string hash) => _byHash.GetValueOrDefault(hash);

    public PackageFile? FindByPath(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>How many chapters the episode at <paramref name="index"/> has, or -1 when there is no such episode.</summary>
    public int ChapterCount(int index) =>
        index >= 0 && index < (Drama.episodes?.Length ?? 0) ? Drama.episodes![index].chapters?.Length ?? 0 : -1;

    /// <summary>Reads the built story in <paramref name="folder"/>; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static StoryPackage Build(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new InvalidDataException($"{root}: the story folder does not exist");
        var files = new Dictionary<string, PackageFile>(StringComparer.Ordinal);
        Walk(root, "", files, 0);

        if (!files.TryGetValue(DataFile, out var dataFile))
            throw new InvalidDataException($"{root}: the story folder has no {DataFile}");
        AppStartup.RegisterRecords();
        var drama = StoryDataLoader.Decode<DramaData>(File.ReadAllBytes(dataFile.FullPath), null)
            ?? throw new InvalidDataException($"{dataFile.FullPath}: not a story description");
        var manifest = BuildManifest(root, drama, files);
        return new StoryPackage(root, files, drama, manifest);
    }

    private static void Walk(string folder, string prefix, Dictionary<string, PackageFile> files, int depth)
    {
        if (depth > 16)
            return;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            // A linked file or folder may point anywhere; nothing behind one is offered.
            if (entry.LinkTarget != null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint))
                continue;
            if (!IsPlainName(entry.Name))
                continue;
            var relative = prefix + entry.Name;
            if (entry is DirectoryInfo)
            {
                Walk(entry.FullName, relative + "/", files, depth + 1);
                continue;
            }

            var info = (FileInfo)entry;
            if (info.Length > MaxFileBytes)
                continue;
            using var stream = info.OpenRead();
            var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            files[relative] = new PackageFile(relative, info.FullName, md5, info.Length);
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255 && name != "." && name != ".." &&
        !name.Any(c => c == '/' || c == '\\' || c == ':' || char.IsControl(c));

    private static byte[] BuildManifest(string root, DramaData drama, Dictionary<string, PackageFile> files)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, OmitXmlDeclaration = false };
        using var buffer = new MemoryStream();
        using (var xml = XmlWriter.Create(buffer, settings))
        {
            xml.WriteStartElement("m");
            xml.WriteAttributeString("data", DataFile);
            xml.WriteStartElement("episodes");
            var episodes = drama.episodes ?? [];
            for (var e = 0; e < episodes.Length; e++)
            {
                var episode = episodes[e];
                xml.WriteStartElement("manifest");
                xml.WriteStartElement("assets");
                if (e == 0)
                    WriteFile(xml, root, files, DataFile, "the story data");
                if (!string.IsNullOrEmpty(episode.thumbnail))
                    WriteFile(xml, root, files, episode.thumbnail, $"the thumbnail of episode {episode.id}");
                xml.WriteEndElement();

                xml.WriteStartElement("chapters");
                foreach (var chapter in episode.chapters ?? [])
                    WriteChapter(xml, root, files, chapter);
                xml.WriteEndElement();
                xml.WriteEndElement();
            }

            xml.WriteEndElement();
            xml.WriteEndElement();
        }

        return buffer.ToArray();
    }

    private static void WriteChapter(XmlWriter xml, string root, Dictionary<string, PackageFile> files, DramaData.Chapter chapter)
    {
        var scene = chapter.modules?.GetValueOrDefault("Scene2D");
        xml.WriteStartElement("episode");
        // The chapter's own two files are named by their sources, so the file table keeps the built ones.
        if (chapter.path != null)
            xml.WriteAttributeString("path", Path.ChangeExtension(chapter.path, ".json"));
        if (scene != null)
            xml.WriteAttributeString("canvas", Path.ChangeExtension(scene, ".json"));

        xml.WriteStartElement("assets");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in new[] { chapter.path, scene }.Concat(chapter.assets ?? []))
        {
            if (string.IsNullOrEmpty(path) || !listed.Add(path))
                continue;
            WriteFile(xml, root, files, path, $"an asset of chapter {chapter.id}");
        }

        xml.WriteEndElement();

        xml.WriteStartElement("metrics");
        if (chapter.path != null && files.TryGetValue(chapter.path, out var script))
        {
            var commands = StoryDataLoader.LoadChapter(File.ReadAllBytes(script.FullPath))?.states?
                .SelectMany(s => s.commands ?? []) ?? [];
            foreach (var choice in commands.OfType<Choice>())
            {
                if (string.IsNullOrEmpty(choice.id))
                    continue;
                xml.WriteStartElement("asset");
                xml.WriteAttributeString("k", choice.id);
                xml.WriteAttributeString("v", choice is PremiumChoice ? "premium:" + choice.id : choice.id);
                xml.WriteEndElement();
            }
        }

        xml.WriteEndElement();
        xml.WriteEndElement();
    }

    private static void WriteFile(XmlWriter xml, string root, Dictionary<string, PackageFile> files, string path, string what)
    {
        if (!files.TryGetValue(path, out var file))
            throw new InvalidDataException($"{root}: {what}, \"{path}\", is not a plain file of the story folder");
        xml.WriteStartElement("chapter");
        xml.WriteAttributeString("hash", file.Md5);
        xml.WriteAttributeString("path", file.Path);
        xml.WriteEndElement();
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The download record of one file: its url under the content prefix, no key, its size in KB (rounded up).</summary>
    public ResourceRecord RecordOf(PackageFile file, string contentBaseUrl) => new()
    {
        url = contentBaseUrl + string.Join('/', file.Path.Split('/').Select(Uri.EscapeDataString)),
        extra = "",
        hash = file.Md5,
        key = "",
        sizeKb = (int)Math.Min(int.MaxValue, (file.Size + 1023) / 1024),
    };
}

/// <summary>One file of a story package: path inside the folder ("ep1/ch1.bin"), full path, lower-case hex MD5, size in bytes.</summary>
public sealed record PackageFile(string Path, string FullPath, string Md5, long Size);
