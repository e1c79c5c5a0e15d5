/*
 * Drives the message dump tool through its Run entry point with in-memory streams and checks its
 * output and exit code. Input comes as hex arguments, files or standard input.
 */
using Novaro.MsgDump;

namespace Novaro.Player.Tests.Codecs;

public class MsgDumpTests
{
    /// <summary>
    /// A null stdin becomes an empty stream, so tests that pass arguments only need not supply one.
    /// </summary>
    private static (int Code, string Out, string Err) Run(byte[]? stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = MsgDump.MsgDump.Run(args, new MemoryStream(stdin ?? []), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void HexIsShownAsJsonAndDecodedIntoTheNamedRecord()
    {
        // The type name is matched regardless of case. The JSON line shows only what was sent,
        // while the decoded record also lists point, absent from the bytes, as 0.
        var (code, output, _) = Run(null, "--type", "userstatusresponse", "--hex", "81 a6 30 35 30 30 30 31 82 a4 72 75 62 79 05 a5 65 6d 61 69 6c a1 65");
        Assert.Equal(0, code);
        Assert.Contains("{\"050001\":{\"ruby\":5,\"email\":\"e\"}}", output);
        Assert.Contains("UserStatusResponse:", output);
        Assert.Contains("\"ruby\": 5", output);
        Assert.Contains("\"point\": 0", output);
    }

    [Fact]
    public void BinaryFilesAndStandardInputAreRead()
    {
        var path = Path.Combine(Path.GetTempPath(), "msgdump-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            File.WriteAllBytes(path, [0x92, 0x01, 0xc3]);
            Assert.Contains("[1,true]", Run(null, "--file", path).Out);
            // Hex files may carry 0x prefixes, commas and a line end.
            File.WriteAllText(path, "0x92, 0x01, 0xc2\n");
            Assert.Contains("[1,false]", Run(null, "--hex-file", path).Out);
        }
        finally
        {
            File.Delete(path);
        }

        Assert.Contains("\"a\"", Run([0xa1, 0x61], "-").Out);
    }

    /// <summary>
    /// Code 2 marks arguments or input that cannot be used, and code 1 marks bytes that were
    /// obtained but do not decode.
    /// </summary>
    public static TheoryData<string[], int, string> Faults => new()
    {
        { ["--hex", "8"], 2, "odd number" },
        { ["--hex", "zz"], 2, "not a hex digit" },
        { ["--type", "NoSuchRecord", "--hex", "80"], 2, "no record type" },
        { ["--file", "/nonexistent/msgdump.bin"], 2, "" },
        { ["--bogus"], 2, "unknown argument" },
        { [], 2, "usage" },
        { ["--type", "TicketRefillResponse", "--hex", "81 a6 30 35 30 30 31 31 c0"], 1, "TicketRefillResponse" },
        { ["--hex", "82 a1"], 1, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BadInputGivesAMessageAndAnExitCode(string[] args, int expected, string mentions)
    {
        var (code, output, error) = Run(null, args);
        Assert.Equal(expected, code);
        Assert.Contains(mentions, error + output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ListNamesEveryRecordTypeButNoCollections()
    {
        var (code, output, _) = Run(null, "--list");
        Assert.Equal(0, code);
        var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("LoginResponse", names);
        Assert.Contains("ApiMessage011003Request", names);
        // A backtick appears in the reflection name of a generic type, so this keeps lists and
        // dictionaries out.
        Assert.DoesNotContain(names, n => n.Contains('`'));
        Assert.Equal(RecordSamples.RecordTypes.Count, names.Length);
    }
}
