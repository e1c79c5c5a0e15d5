namespace Novaro.LocalServer;

/// <summary>How a <see cref="ContentService"/> misbehaves for a request that a fault applies to.</summary>
public enum ContentFaultKind
{
    /// <summary>Waits <see cref="ContentFault.DelayMs"/> before answering normally.</summary>
    Delay,

    /// <summary>Sends the headers and the first part of the body, then drops the connection.</summary>
    DropMidBody,

    /// <summary>Answers 500 with no body.</summary>
    ServerError,

    /// <summary>Serves damaged bytes of the same length, with the hash header of the real file.</summary>
    WrongBytes,

    /// <summary>Serves the real bytes with a hash header that does not match them.</summary>
    WrongHashHeader,
}

/// <summary>
/// A fault for the next <see cref="Times"/> requests of one path (or of every path when the path
/// is null); a negative count applies it for good.
/// </summary>
public sealed record ContentFault(ContentFaultKind Kind, int Times = 1, int DelayMs = 0);
