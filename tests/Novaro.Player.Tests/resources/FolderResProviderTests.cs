/*
 * Checks that the folder provider loads, locates and lists files under its root and answers null
 * for whatever lies outside it. FolderResProviderTests covers escapes written into the path
 * itself, with a secret file placed just above the root as bait. FolderLinkTests covers symbolic
 * links, and runs the same cases against the local content server. The provider is passed to the
 * static ResProvider helpers on each call, so the shared Provider is left alone.
 */
using System.Net;
using System.Text;
using Novaro.LocalServer;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

[Collection(SerialCollection.Name)]
public sealed class FolderResProviderTests : IDisposable
{
    private static readonly char Sep = Path.DirectorySeparatorChar;
    /// <summary>
    /// The root sits one level below this folder, so an escaping "../x" reaches a real file that is
    /// removed with the test.
    /// </summary>
    private readonly string _outer = Directory.CreateTempSubdirectory("novaro-folder-").FullName;
    private readonly string _root;
    private readonly FolderResProvider _provider;

    public FolderResProviderTests()
    {
        Log.WriteToConsole = false;
        // Messages logged once are remembered statically. Without this reset a path already
        // reported earlier would stay silent, and the test that expects one message would find
        // none.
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
        // The starting value tells a null answer apart from a callback that never ran. It also
        // means the provider has to answer before LoadText returns.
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
        // A folder is not a file and answers null like a missing one.
        Assert.Null(Text(_provider, "a"));

        // True says only that the provider can give local paths; whether this file exists is told
        // by the location.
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

    /// <summary>
    /// Covers climbing with "..", a backslash as separator and absolute paths. "a/c/../../../x"
    /// goes down two levels and up three, so it ends one above the root, at the secret file.
    /// </summary>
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
        // The path was refused twice, once by the load and once by the lookup, yet only one
        // message may name it.
        Assert.Single(log.Messages, m => m.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void AbsolutePathOfARealFileOutsideIsRefused()
    {
        // This file exists and can be read, so null here can only mean refusal, not a missing
        // file.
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

        // Names are relative to the listed folder, so "a" itself does not appear in them.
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
        // Starts non-null so that a callback that never ran is not taken for a null answer.
        string[]? names = ["unset"];
        Assert.True(ResProvider.List(_provider, sub, n => names = n, combine: false));
        Assert.Null(names);
    }

    [Fact]
    public void ListingDoesNotFollowALinkedFolderBackUpTheTree()
    {
        // Following this link would find the root's files again under a/loop, and again below that
        // without end. The count of 3 is the files written by the constructor.
        Directory.CreateSymbolicLink(Path.Combine(_root, "a", "loop"), _root);
        string[]? names = null;
        ResProvider.List(_provider, "", n => names = n, combine: false);
        Assert.Equal(3, names!.Length);
    }
}

/// <summary>
/// Builds a root whose links lead inside it, outside it and to themselves, to check that the
/// decision rests on where a path really ends up.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class FolderLinkTests : IDisposable
{
    private readonly string _outer = Directory.CreateTempSubdirectory("novaro-links-").FullName;
    private readonly string _root;

    public FolderLinkTests()
    {
        _root = Directory.CreateDirectory(Path.Combine(_outer, "root")).FullName;
        Directory.CreateDirectory(Path.Combine(_root, "inside"));
        File.WriteAllText(Path.Combine(_root, "inside", "kept.txt"), "kept");
        Directory.CreateDirectory(Path.Combine(_outer, "elsewhere"));
        File.WriteAllText(Path.Combine(_outer, "elsewhere", "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(_root, "file-out"), Path.Combine(_outer, "elsewhere", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "folder-out"), Path.Combine(_outer, "elsewhere"));
        // Relative targets, and a link whose target climbs out through "..".
        File.CreateSymbolicLink(Path.Combine(_root, "file-in"), Path.Combine("inside", "kept.txt"));
        // A relative target is resolved from the folder holding the link, so this one climbs from
        // inside past the root to elsewhere. The requested path, "inside/climb/secret.txt", has no
        // ".." in it, so checking its text alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(_root, "inside", "climb"), Path.Combine("..", "..", "elsewhere"));
        // The link points at itself, so resolving it never reaches a file; it must answer null and
        // not hang or throw.
        File.CreateSymbolicLink(Path.Combine(_root, "loop"), "loop");
    }

    public void Dispose() => Directory.Delete(_outer, recursive: true);

    /// <summary>
    /// Shared by the provider test and the server test so that both are held to the same rule. A
    /// null text means the path is refused.
    /// </summary>
    private static readonly (string Path, string? Text)[] Cases =
    [
        ("file-out", null),
        ("folder-out/secret.txt", null),
        ("inside/climb/secret.txt", null),
        ("loop", null),
        ("file-in", "kept"),
        ("inside/kept.txt", "kept"),
    ];

    public static TheoryData<string, string?> Paths
    {
        get
        {
            var data = new TheoryData<string, string?>();
            foreach (var (path, text) in Cases)
                data.Add(path, text);
            return data;
        }
    }

    /// <summary>Links inside the root may point within it; a real path outside it is refused.</summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void ALinkIsFollowedOnlyWhileItsRealPathStaysUnderTheRoot(string path, string? text)
    {
        var provider = new FolderResProvider(_root);
        string? got = "unanswered";
        ResProvider.LoadText(provider, path, t => got = t);
        Assert.Equal(text, got);
        Assert.True(ResProvider.TryGetLocalPath(provider, path, out var location));
        // The lookup must agree with the load: a location is given exactly when the text could be
        // read.
        Assert.Equal(text is null, location is null);
    }

    [Fact]
    public async Task TheContentServerAnswers404ForLinksOutOfItsRoot()
    {
        var content = new ContentService(_root);
        await using var server = LoopbackServer.Start(0, content);
        using var client = new HttpClient();
        foreach (var (path, text) in Cases)
        {
            using var reply = await client.GetAsync(server.UrlOf(content, path));
            // A refused link gets the same status as a missing file.
            Assert.Equal(text is null ? HttpStatusCode.NotFound : HttpStatusCode.OK, reply.StatusCode);
            if (text is not null)
                Assert.Equal(text, await reply.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public void ARootReachedThroughALinkStillServesItsFiles()
    {
        var linkedRoot = Path.Combine(_outer, "linked-root");
        // The root's own path is a link here. Comparing a file's real path with the unresolved
        // root would refuse each file in it, so the root has to be resolved as well.
        Directory.CreateSymbolicLink(linkedRoot, _root);
        string? got = null;
        ResProvider.LoadText(new FolderResProvider(linkedRoot), "inside/kept.txt", t => got = t);
        Assert.Equal("kept", got);
    }
}
