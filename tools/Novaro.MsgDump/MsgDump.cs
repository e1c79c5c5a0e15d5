/*
 * Reads its arguments first, then the bytes, then prints, so a bad option is refused before any
 * input is opened. Each input option stores a delegate in Run's source variable, and Run calls it
 * once after the record type has been found. The bytes go through MessageCodec twice: to JSON for
 * viewing and, when a type is named, into that record, which is printed as JSON again. Results and
 * the "not MessagePack" notice go to output; argument, input and record decoding errors go to
 * error.
 */
using Newtonsoft.Json;
using Novaro.Player.Codecs;

namespace Novaro.MsgDump;

/// <summary>
/// Shows captured server traffic: reads MessagePack bytes (hex text or a binary file), prints their
/// JSON view and, given a record type, decodes them into that record and prints its members.
/// </summary>
public static class MsgDump
{
    /// <summary>Larger inputs are refused; no reply of the protocol comes near this.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Goes to output with code 0 when help is asked for, and to error with code 2 when no input or
    /// an unknown argument is given.
    /// </summary>
    public const string Usage =
        "usage: Novaro.MsgDump [--type RECORD] (--hex TEXT | --hex-file PATH | --file PATH | -)\n" +
        "  --hex TEXT       the bytes as hex digits (spaces, commas and colons are ignored)\n" +
        "  --hex-file PATH  a text file of hex digits\n" +
        "  --file PATH      a binary file of the bytes\n" +
        "  -                the bytes on standard input\n" +
        "  --type RECORD    also decode into this record (e.g. LoginResponse) and print its members\n" +
        "  --list           list the record types";

    /// <summary>Runs the tool. Exit codes: 0 done, 1 the bytes do not decode, 2 bad arguments or input.</summary>
    public static int Run(string[] args, Stream binaryIn, TextWriter output, TextWriter error)
    {
        string? typeName = null;
        // Stays null until an input option is met; a later input option replaces an earlier one.
        Func<byte[]>? source = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves the loop's own index, so the value is not read again as an option: with
            // "--type" at index 0 it returns args[1], leaves i at 1, and the loop goes on at 2.
            // Null means the option came last.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--type":
                    typeName = Next();
                    if (typeName == null)
                        return Fail(error, "--type needs a record name");
                    break;
                case "--hex":
                    var hex = Next();
                    if (hex == null)
                        return Fail(error, "--hex needs the hex text");
                    // Parsing waits until the delegate is called inside the try block below, where
                    // a FormatException becomes exit code 2.
                    source = () => ParseHex(hex);
                    break;
                case "--hex-file":
                    var hexPath = Next();
                    if (hexPath == null)
                        return Fail(error, "--hex-file needs a path");
                    source = () => ParseHex(ReadText(hexPath));
                    break;
                case "--file":
                    var path = Next();
                    if (path == null)
                        return Fail(error, "--file needs a path");
                    source = () => ReadBinary(path);
                    break;
                case "-":
                    source = () => ReadAll(binaryIn);
                    break;
                case "--list":
                    // Ends the run at once, so arguments after it are not looked at.
                    foreach (var t in RecordTypes().OrderBy(t => t.Name, StringComparer.Ordinal))
                        output.WriteLine(t.Name);
                    return 0;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    return Fail(error, $"unknown argument \"{arg}\"\n{Usage}");
            }
        }

        if (source == null)
            return Fail(error, Usage);

        Type? type = null;
        if (typeName != null)
        {
            // Case is ignored here, so "loginresponse" finds LoginResponse.
            type = RecordTypes().FirstOrDefault(t => string.Equals(t.Name, typeName, StringComparison.OrdinalIgnoreCase));
            if (type == null)
                return Fail(error, $"no record type \"{typeName}\"; --list shows them");
        }

        byte[] bytes;
        try
        {
            bytes = source();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return Fail(error, e.Message);
        }

        output.WriteLine($"{bytes.Length} bytes");
        // A failure here does not end the run: a requested record is still tried on the same
        // bytes.
        if (MessageCodec.TryToJson(bytes, out var json, out var jsonError))
            output.WriteLine(json);
        else
            output.WriteLine("not MessagePack: " + jsonError);

        // With no record requested, the JSON view alone decides the exit code.
        if (type == null)
            return jsonError == null ? 0 : 1;

        // From here the record decides the exit code, whatever the JSON view reported.
        if (!MessageCodec.TryDecode(type, bytes, out var value, out var decodeError))
        {
            error.WriteLine($"{type.Name}: {decodeError}");
            return 1;
        }

        output.WriteLine(type.Name + ":");
        output.WriteLine(JsonConvert.SerializeObject(value, Formatting.Indented));
        return 0;
    }

    /// <summary>Hex digit pairs; whitespace, commas, colons and "0x" prefixes are ignored.</summary>
    public static byte[] ParseHex(string text)
    {
        // A space takes the prefix's place because its "0" would count as a digit and its "x"
        // would be refused. "0x81,0xA1" becomes " 81, A1" and gives the two bytes 81 and A1.
        var cleaned = text.Replace("0x", " ", StringComparison.OrdinalIgnoreCase);
        // Each byte takes at least two characters, so this capacity is enough without growing.
        var digits = new List<byte>(cleaned.Length / 2);
        // Holds the first digit of a pair until the second arrives; -1 means none is waiting.
        // Separators leave it alone, so "8 1" still gives the one byte 81.
        var high = -1;
        foreach (var c in cleaned)
        {
            if (char.IsWhiteSpace(c) || c is ',' or ':')
                continue;
            var v = HexValue(c);
            if (v < 0)
                throw new FormatException($"\"{c}\" is not a hex digit");
            if (high < 0)
            {
                high = v;
                continue;
            }

            // Tested before adding, so exactly MaxBytes bytes are accepted and one more fails.
            if (digits.Count >= MaxBytes)
                throw new FormatException($"more than {MaxBytes} bytes");
            // The shift binds before the "or": digits 8 and 1 give 8 * 16 + 1 = 129.
            digits.Add((byte)(high << 4 | v));
            high = -1;
        }

        if (high >= 0)
            throw new FormatException("an odd number of hex digits");
        return digits.ToArray();
    }

    /// <summary>
    /// Gives 0 to 15, or -1 for any other character, which ParseHex turns into its error.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Both --list and --type draw on this, so the names listed are the names accepted.
    /// </summary>
    private static IEnumerable<Type> RecordTypes() => MessageFormatterResolver.Types.Where(t => t.IsClass && !t.IsGenericType);

    private static string ReadText(string path)
    {
        // Allows three characters a byte, two digits and a separator, and is checked before the
        // text is loaded. ParseHex still applies the limit on the bytes themselves.
        if (new FileInfo(path).Length > 3L * MaxBytes)
            throw new IOException($"{path} is larger than {3 * MaxBytes} bytes");
        return File.ReadAllText(path);
    }

    private static byte[] ReadBinary(string path)
    {
        if (new FileInfo(path).Length > MaxBytes)
            throw new IOException($"{path} is larger than {MaxBytes} bytes");
        return File.ReadAllBytes(path);
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        // Read may return less than a full chunk; only 0 means the end.
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // A stream may not tell its length beforehand, so the total is tested before each
            // write and the buffer does not pass MaxBytes.
            if (buffer.Length + n > MaxBytes)
                throw new IOException($"more than {MaxBytes} bytes on standard input");
            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Returns the code for bad arguments or input, so that callers can report and leave in one
    /// statement.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
