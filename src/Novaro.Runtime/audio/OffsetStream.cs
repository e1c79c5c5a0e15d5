namespace Novaro.Runtime.Audio;

/// <summary>
/// A read-only view of a seekable stream from <see cref="Start"/> to its end, so a decoder sees the
/// data behind a skipped header as a whole stream. Disposing the view leaves the stream open.
/// </summary>
internal sealed class OffsetStream(Stream inner, long start) : Stream
{
    public long Start { get; } = start;

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => inner.Length - Start;

    public override long Position
    {
        get => inner.Position - Start;
        set => inner.Position = Start + Math.Max(value, 0);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (inner.Position < Start)
            inner.Position = Start;
        return inner.Read(buffer);
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => Position + offset,
        SeekOrigin.End => Length + offset,
        _ => throw new ArgumentOutOfRangeException(nameof(origin)),
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
