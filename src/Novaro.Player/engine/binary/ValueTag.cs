namespace Novaro.Player.Engine.Binary;

/// <summary>
/// Tag bytes of stored values above the record tags. Tags below the file's type count are records of
/// that type entry; the unnamed tags from the type count up to 247, and 254, read as absent.
/// </summary>
public enum ValueTag : byte
{
    /// <summary>An int32 (also bools as 1 or 0, enumeration numbers and the small integer kinds).</summary>
    Int32 = 248,

    /// <summary>An IEEE 754 binary32.</summary>
    Float = 249,

    /// <summary>A string written inline: UTF-8 length as a 7-bit varint, then the bytes.</summary>
    String = 250,

    /// <summary>An index into the string pool, one, two or four bytes wide by the pool's size.</summary>
    PooledString = 251,

    /// <summary>A sequence: int32 count, then that many values.</summary>
    List = 252,

    /// <summary>A map: int32 count, then that many key and value pairs.</summary>
    Dictionary = 253,

    /// <summary>An absent value.</summary>
    Null = 255,
}
