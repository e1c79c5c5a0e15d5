/*
 * Turns a picture upside down within its own buffer, swapping row pairs from the outside inwards,
 * piece by piece through a small stack buffer.
 */
namespace Novaro.Player.Resources.Decoders;

/// <summary>Row operations on packed pixel buffers.</summary>
public static class ImageRows
{
    /// <summary>Reverses the order of <paramref name="rowCount"/> rows of <paramref name="rowLength"/> bytes in place.</summary>
    public static void Flip(Span<byte> buffer, int rowLength, int rowCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rowLength);
        ArgumentOutOfRangeException.ThrowIfNegative(rowCount);
        // Multiplied in 64 bits so that large values can't wrap and pass.
        if ((long)rowLength * rowCount > buffer.Length)
            throw new ArgumentException("The buffer is shorter than its rows.", nameof(buffer));
        Span<byte> chunk = stackalloc byte[512];
        // An odd middle row stays put: of 5 rows, 0 and 4, then 1 and 3 are swapped.
        for (int top = 0, bottom = rowCount - 1; top < bottom; top++, bottom--)
        {
            var a = buffer.Slice(top * rowLength, rowLength);
            var b = buffer.Slice(bottom * rowLength, rowLength);
            for (var x = 0; x < rowLength; x += chunk.Length)
            {
                // A row of 1200 bytes goes in pieces of 512, 512 and 176.
                var n = Math.Min(chunk.Length, rowLength - x);
                var piece = chunk[..n];
                a.Slice(x, n).CopyTo(piece);
                b.Slice(x, n).CopyTo(a.Slice(x, n));
                piece.CopyTo(b.Slice(x, n));
            }
        }
    }
}
