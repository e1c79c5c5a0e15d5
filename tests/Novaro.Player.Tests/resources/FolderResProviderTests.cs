using System.Text;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

[Collection(SerialCollection.Name)]
public sealed class FolderResProviderTests : IDisposable
{
    private static readonly char Sep = Path.DirectorySeparatorChar;
    private readonly string _outer = Directory.CreateTempSubdirectory("novaro-folder-").FullName;
    private readonly string _root;
    private readonly FolderResProvider _provider;

    public FolderResProviderTests()
    {
        Log.WriteToConsole = false;
        Log.ResetOnce();
        _root = Path.Combine(_outer, "root");
        Write("top.txt", "top");
        Write("a/b.png", "b");
        Write("a/c/d.txt", "d");
        // A secret beside the root, where an escaping path would land.
        File.WriteAllText(Path.Combine(_outer, "x"), "secret");
        _provider = new FolderResProvider(_root);
    }

    public void Dispose() => Directory.Delete(_outer, recursive: true);

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private string? Text(ResProvider source, string path)
    {
        string? text = "unanswered";
        ResProvider.LoadText(source, path, t => text = t);
        return text;
    }

    [Fact]
    public void LoadsNestedFilesAndAnswersNullForMissingOnes()
    {
        Assert.Equal("top", Text(_provider, "top.txt"));
        Assert.Equal("d", Text(_provider, "a/c/d.txt"));
        Assert.Null(Text(_provider, "a/none.txt"));
        Assert.Null(Text(_provider, "a"));

        Assert.True(ResProvider.TryGetLocalPath(_provider, "a/none.txt", out var location));
        Assert.Null(location);
        Assert.True(ResProvider.TryGetLocalPath(_provider, "a/b.png", out location));
        Assert.Equal(Path.Combine(_root, "a", "b.png"), location);
    }

    [Fact]
    public void NullFolderServesTheAppFolder()
    {
        var app = new FolderResProvider(null);
        Assert.Equal(AppContext.BaseDirectory, app.Root);
        Assert.True(ResProvider.TryGetLocalPath(app, "Novaro.Player.dll", out var location));
        Assert.True(File.Exists(location));
    }

    public static TheoryData<string> Escapes => new()
    {
        "../x",
        "a/../../x",
        "a/c/../../../x",
        "..\\x",
        Path.Combine(Path.GetTempPath(), "novaro-nowhere", "..", "..", "etc", "passwd"),
        "/etc/passwd",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void PathsLeavingTheRootAnswerNullAndLogOnce(string path)
    {
        using var log = new CapturingLogSink();
        Assert.Null(Text(_provider, path));
        Assert.True(ResProvider.TryGetLocalPath(_provider, path, out var location));
        Assert.Null(location);
        Assert.Single(log.Messages, m => m.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void AbsolutePathOfARealFileOutsideIsRefused()
    {
        var outside = Path.Combine(_outer, "x");
        Assert.Null(Text(_provider, outside));
        Assert.Null(Text(_provider, "a/.." + Sep + ".." + Sep + "x"));
    }

    [Fact]
    public void ListingGivesEveryFileBelowFilesBeforeSubfoldersEachBeginningWithTheSeparator()
    {
        string[]? names = null;
        Assert.True(ResProvider.List(_provider, null, n => names = n, combine: false));
        Assert.NotNull(names);
        Assert.Equal(
            new[] { $"{Sep}top.txt", $"{Sep}a{Sep}b.png", $"{Sep}a{Sep}c{Sep}d.txt" },
            names);

        ResProvider.List(_provider, "a", n => names = n, combine: false);
        Assert.Equal(new[] { $"{Sep}b.png", $"{Sep}c{Sep}d.txt" }, names);

        // Joined names load back.
        ResProvider.List(_provider, "a", n => names = n, combine: true);
        Assert.Equal(["b", "d"], names!.Select(n => Text(_provider, n)));
    }

    [Theory]
    [InlineData("nothere")]
    [InlineData("../")]
    [InlineData("/etc")]
    public void ListingMissingOrEscapingFolderAnswersNull(string sub)
    {
        string[]? names = ["unset"];
        Assert.True(ResProvider.List(_provider, sub, n => names = n, combine: false));
        Assert.Null(names);
    }

    [Fact]
    public void ListingDoesNotFollowALinkedFolderBackUpTheTree()
    {
        Directory.CreateSymbolicLink(Path.Combine(_root, "a", "loop"), _root);
        string[]? names = null;
        ResProvider.List(_provider, "", n => names = n, combine: false);
        Assert.Equal(3, names!.Length);
    }
}
