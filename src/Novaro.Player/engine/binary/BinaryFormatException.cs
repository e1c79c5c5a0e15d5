namespace Novaro.Player.Engine.Binary;

/// <summary>
/// A file that can't be decoded (it ends early, carries impossible counts or an unknown enumeration name,
/// nests too deep) or a graph that can't be written (an unsupported scalar, an unregistered record type).
/// The message is also what the reader reports to its error sink.
/// </summary>
public sealed class BinaryFormatException : Exception
{
    public BinaryFormatException(string message)
        : base(message)
    {
    }

    public BinaryFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
