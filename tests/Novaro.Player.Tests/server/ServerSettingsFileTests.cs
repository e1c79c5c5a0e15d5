/*
 * Checks how ServerSettingsFile turns a settings file into named values or a refusal with an error
 * text, and how ProtectedStrings serves such values. Read is tested with real files, because it
 * also judges the file's mode, while Parse and IsAllowedServerUrl are called directly. The values
 * in ProtectedStrings are static, so the test that sets them also clears them.
 */
using System.Text;
using Novaro.Player.Server.Settings;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class ServerSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's server.json.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string WriteFile(string json, UnixFileMode mode)
    {
        var path = Path.Combine(_folder, "server.json");
        File.WriteAllText(path, json);
        // SetUnixFileMode throws on Windows. Setting the mode after the write makes it exact,
        // whatever the process's umask gave the new file.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    public void AnOwnerOnlyFileGivesItsValues()
    {
        var path = WriteFile("""{"apiUrl":"https://game.example/api","tokenUrl":"http://127.0.0.1:8080/oauth/token","clientSecret":"s3cret"}""",
            UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var values = ServerSettingsFile.Read(path, out var error);
        Assert.Null(error);
        Assert.Equal("s3cret", values![ProtectedStrings.ClientSecretName]);
    }

    [Fact]
    public void AFileOthersMayReadIsRefusedNamingItAndItsMode()
    {
        // Owner read and write (0600) plus group read (0040) make the 0640 expected in the
        // message.
        var path = WriteFile("""{"clientSecret":"s3cret"}""", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        Assert.Null(ServerSettingsFile.Read(path, out var error));
        Assert.Contains(path, error);
        Assert.Contains("0640", error);
        Assert.DoesNotContain("s3cret", error);
    }

    /// <summary>
    /// Each row pairs a document with a fragment of its error. The key clientSecrte must stay
    /// misspelt, since the correct name would make that row valid.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"apiUrl":"http://game.example/api"}""", "must be an https address" },
        { """{"tokenUrl":"ftp://127.0.0.1/t"}""", "must be an https address" },
        { """{"apiUrl":"https://a","apiUrl":"https://b"}""", "appears twice" },
        { """{"clientSecret":5}""", "is not a text" },
        { """{"clientSecrte":"x"}""", "unknown setting" },
        { """["https://a"]""", "does not hold a JSON object" },
        { """{"apiUrl":""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadValuesAreRefusedWithAClearError(string json, string expected)
    {
        Assert.Null(ServerSettingsFile.Parse(Encoding.UTF8.GetBytes(json), "server.json", out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The host 127.0.0.1.example.com only begins like a loopback address, so a prefix comparison
    /// would wrongly let it through.
    /// </summary>
    [Theory]
    [InlineData("https://game.example/api", true)]
    [InlineData("http://localhost:5000/api", true)]
    [InlineData("http://127.0.0.1:5000/api", true)]
    [InlineData("http://[::1]:5000/api", true)]
    [InlineData("http://127.0.0.1.example.com/api", false)]
    [InlineData("http://10.0.0.1/api", false)]
    public void PlainHttpOnlyReachesALoopbackHost(string url, bool allowed) =>
        Assert.Equal(allowed, ServerSettingsFile.IsAllowedServerUrl(url));

    [Fact]
    public void AMissingNameReadsAsEmpty()
    {
        ProtectedStrings.SetAll(new Dictionary<string, string> { [ProtectedStrings.PackageNameName] = "com.a.b" });
        try
        {
            Assert.Equal("com.a.b", ProtectedStrings.PackageName);
            Assert.Equal("", ProtectedStrings.AnalyticsSetting1);
        }
        finally
        {
            ProtectedStrings.Clear();
        }
    }
}
