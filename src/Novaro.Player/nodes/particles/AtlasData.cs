namespace Novaro.Player.Nodes.Particles;

#pragma warning disable CS0649 // filled by the JSON reader

/// <summary>
/// A sprite atlas in the JSON-hash layout sprite packers write: named frames inside one image, in image
/// pixels measured from the image's top-left corner. Field names are the file's keys.
/// </summary>
public sealed class AtlasData
{
    public Dictionary<string, Frame>? frames;
    public Meta? meta;

    public sealed class Frame
    {
        public PosSize? frame;
        public bool rotated;
        public bool trimmed;
        public PosSize? spriteSourceSize;
        public Size? sourceSize;
        public Pos? pivot;
    }

    public sealed class Meta
    {
        /// <summary>The atlas image: a file name beside the atlas, or a path when it contains "/".</summary>
        public string? image;
        public Size? size;
        public string? format;
        public string? version;
        public string? scale;
    }

    public sealed class Pos
    {
        public float x;
        public float y;
    }

    public sealed class Size
    {
        public float w;
        public float h;
    }

    public sealed class PosSize
    {
        public float x;
        public float y;
        public float w;
        public float h;
    }
}
