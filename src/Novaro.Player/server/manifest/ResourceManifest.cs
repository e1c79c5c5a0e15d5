using System.Text;
using System.Xml;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Server.Manifest;

/// <summary>
/// A story package manifest: the story data file's name and, per episode and chapter, the files each
/// needs. Read from XML by element and attribute names; anything the format does not name is ignored.
/// The text comes from a server, so DTDs are refused and its size, element count and nesting are bounded.
/// </summary>
public sealed class ResourceManifest
{
    /// <summary>Longer manifests are refused (UTF-8 bytes).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Manifests with more elements are refused.</summary>
    public const int MaxElements = 100_000;

    /// <summary>Deeper nesting is refused (the format itself nests six levels).</summary>
    public const int MaxDepth = 64;

    /// <summary>The name of the package's story data file.</summary>
    public string? data;

    /// <summary>One per episode, in the story's episode order.</summary>
    public List<ManifestEpisode>? episodes;

    /// <summary>The manifest in <paramref name="text"/>; null for an empty text, and after one error line for anything unreadable.</summary>
    public static ResourceManifest? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        if (text.Length > MaxBytes || Encoding.UTF8.GetByteCount(text) > MaxBytes)
        {
            Log.Error($"Manifest refused: it is over {MaxBytes} bytes");
            return null;
        }

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            MaxCharactersInDocument = MaxBytes,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.Name != "m")
                throw new XmlException($"the root element is \"{Clip(reader.Name)}\", not \"m\"");
            return new Walker(reader).ReadRoot();
        }
        catch (XmlException e)
        {
            Log.Error("Manifest refused: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The files of every episode and chapter by path (a later listing of a path replaces an earlier one),
    /// leaving out empty paths and each chapter's own two files. The order carries no meaning.
    /// </summary>
    public List<ManifestFile> BuildFileTable()
    {
        var table = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var episode in episodes ?? [])
        {
            if (episode == null)
                continue;
            Enter(table, episode.assets);
            foreach (var chapter in episode.chapters ?? [])
                Enter(table, chapter?.assets);
        }

        foreach (var episode in episodes ?? [])
        {
            foreach (var chapter in episode?.chapters ?? [])
            {
                if (chapter == null)
                    continue;
                if (chapter.canvas != null)
                    table.Remove(chapter.canvas);
                if (chapter.path != null)
                    table.Remove(chapter.path);
            }
        }

        return [.. table.Values];
    }

    private static void Enter(Dictionary<string, ManifestFile> table, List<ManifestFile>? files)
    {
        foreach (var file in files ?? [])
        {
            if (!string.IsNullOrEmpty(file?.path))
                table[file.path] = file;
        }
    }

    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "...";

    /// <summary>Walks the elements once, counting them; each reader leaves the reader past its element.</summary>
    private sealed class Walker(XmlReader reader)
    {
        private int _elements;

        public ResourceManifest ReadRoot()
        {
            Count();
            var manifest = new ResourceManifest { data = reader.GetAttribute("data") };
            Children(name =>
            {
                if (name == "episodes")
                    manifest.episodes = List("manifest", ReadEpisode);
                else
                    Ignore();
            });
            return manifest;
        }

        private ManifestEpisode ReadEpisode()
        {
            var episode = new ManifestEpisode();
            Children(name =>
            {
                if (name == "assets")
                    episode.assets = List("chapter", ReadFile);
                else if (name == "chapters")
                    episode.chapters = List("episode", ReadChapter);
                else
                    Ignore();
            });
            return episode;
        }

        private ManifestChapter ReadChapter()
        {
            var chapter = new ManifestChapter { path = reader.GetAttribute("path"), canvas = reader.GetAttribute("canvas") };
            Children(name =>
            {
                if (name == "assets")
                    chapter.assets = List("chapter", ReadFile);
                else if (name == "metrics")
                    chapter.metrics = List("asset", ReadMetric);
                else
                    Ignore();
            });
            return chapter;
        }

        private ManifestFile ReadFile()
        {
            var file = new ManifestFile { hash = reader.GetAttribute("hash"), path = reader.GetAttribute("path") };
            Children(_ => Ignore());
            return file;
        }

        private ManifestMetric ReadMetric()
        {
            var metric = new ManifestMetric { k = reader.GetAttribute("k"), v = reader.GetAttribute("v") };
            Children(_ => Ignore());
            return metric;
        }

        /// <summary>A list element: its children named <paramref name="item"/> read in order, the others ignored.</summary>
        private List<T> List<T>(string item, Func<T> read)
        {
            var list = new List<T>();
            Children(name =>
            {
                if (name == item)
                    list.Add(read());
                else
                    Ignore();
            });
            return list;
        }

        private void Ignore() => Children(_ => Ignore());

        /// <summary>
        /// With the reader on an element: calls <paramref name="child"/> on each child element (counted, and
        /// consumed by the callback), skips text, and leaves the reader after the element's end.
        /// </summary>
        private void Children(Action<string> child)
        {
            if (reader.Depth > MaxDepth)
                throw new XmlException($"elements nest deeper than {MaxDepth}");
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return;
            }

            var depth = reader.Depth;
            if (!reader.Read())
                throw new XmlException("the text ends inside an element");
            while (true)
            {
                if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth)
                {
                    reader.Read();
                    return;
                }

                if (reader.NodeType == XmlNodeType.Element)
                {
                    Count();
                    child(reader.Name);
                }
                else if (!reader.Read())
                {
                    throw new XmlException("the text ends inside an element");
                }
            }
        }

        private void Count()
        {
            if (++_elements > MaxElements)
                throw new XmlException($"more than {MaxElements} elements");
        }
    }
}
