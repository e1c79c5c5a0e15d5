/*
 * Checks that LocalUserSettings survives a write and a read through LocalFileStore, and that
 * missing, older, damaged or out-of-range files still give usable settings. Most tests call
 * LocalUserSettings.Read on "cfg.dat" in a temporary folder, and some plant the file's bytes
 * themselves first. Read takes its file name from the caller and puts it on the object, which is
 * how Write later knows its target.
 */
using System.Text;
using Novaro.Player.App;
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class LocalUserSettingsTests : IDisposable
{
    private readonly UserDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AMissingFileGivesTheDefaultsWhichReadBackUnchanged()
    {
        var settings = LocalUserSettings.Read("cfg.dat");
        Assert.Equal((1f, 0.6f, 0.5f, true), (settings.mainVolume, settings.textBackgroundAlpha, settings.autoModeSpeed, settings.textAnimation));
        Assert.Equal((null, 0, false), (settings.language, settings.lastAskedForReviewTime, settings.userReviewedAsPerfect));
        Assert.Equal("cfg.dat", settings.fileName);

        // Writing untouched defaults and reading them again shows that storing a default,
        // including the null language, doesn't change it.
        Assert.True(settings.Write());
        var again = LocalUserSettings.Read("cfg.dat");
        Assert.Equal((1f, 0.6f, 0.5f, true, (string?)null), (again.mainVolume, again.textBackgroundAlpha, again.autoModeSpeed, again.textAnimation, again.language));
    }

    [Fact]
    public void ChangedSettingsRoundTripAndTheFileNameIsNotStored()
    {
        var settings = LocalUserSettings.Read("cfg.dat");
        settings.mainVolume = 0.25f;
        settings.textAnimation = false;
        settings.language = "日本語";
        settings.lastAskedForReviewTime = 1_700_000_000;
        settings.userReviewedAsPerfect = true;
        Assert.True(settings.Write());

        var bytes = LocalFileStore.Read("cfg.dat")!;
        // The untyped Deserialize gives the record as a dictionary, so the test sees the stored
        // field names and the "$type" entry instead of what the settings class makes of them.
        var tree = (IDictionary<string, object?>)BinarySerializer.Deserialize(bytes)!;
        Assert.Equal(AppRecords.LocalUserSettingsName, tree["$type"]);
        Assert.False(tree.ContainsKey("fileName"));

        var again = LocalUserSettings.Read("cfg.dat");
        Assert.Equal((0.25f, false, "日本語", 1_700_000_000, true), (again.mainVolume, again.textAnimation, again.language, again.lastAskedForReviewTime, again.userReviewedAsPerfect));
    }

    [Fact]
    public void AFileWrittenBeforeAFieldExistedReadsThatFieldAtItsDefault()
    {
        // An older settings record without the review fields, stored under a name of the same length that is
        // then patched to the real one.
        const string stand = "Novaro.Player.Stagehall.LocalUserSettingX";
        RecordTypeRegistry.Register<OlderSettings>(stand);
        // Compression is off so that the type name stands in the output as plain UTF-8 bytes,
        // which Patch can find and overwrite.
        var bytes = BinarySerializer.Serialize(new OlderSettings { language = "Deutsch", mainVolume = 0.5f }, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!;
        var patched = Patch(bytes, stand, AppRecords.LocalUserSettingsName);
        LocalFileStore.Write("cfg.dat", patched);

        var settings = LocalUserSettings.Read("cfg.dat");
        Assert.Equal(("Deutsch", 0.5f), (settings.language, settings.mainVolume));
        // The older record holds only mainVolume and language, so these five values have to come
        // from the defaults of the current class.
        Assert.Equal((0.6f, 0.5f, true, 0, false), (settings.textBackgroundAlpha, settings.autoModeSpeed, settings.textAnimation, settings.lastAskedForReviewTime, settings.userReviewedAsPerfect));
    }

    [Fact]
    public void DamagedOrOutOfRangeSettingsFallBackToDefaults()
    {
        LocalFileStore.Write("cfg.dat", Encoding.UTF8.GetBytes("not a record"));
        Assert.Equal(1f, LocalUserSettings.Read("cfg.dat").mainVolume);

        // Despite the test's name, only NaN falls back to the default. Finite values are clamped
        // to 0 to 1: 7 becomes 1, not the default 0.6, and -1 becomes 0, not 0.5.
        var settings = new LocalUserSettings { mainVolume = float.NaN, textBackgroundAlpha = 7f, autoModeSpeed = -1f };
        LocalFileStore.Write("cfg.dat", BinarySerializer.Serialize(settings)!);
        var read = LocalUserSettings.Read("cfg.dat");
        Assert.Equal((1f, 1f, 0f), (read.mainVolume, read.textBackgroundAlpha, read.autoModeSpeed));
    }

    /// <summary>
    /// Overwrites the first occurrence of one name with another in a copy of the bytes. The names
    /// must have the same UTF-8 length, because a longer or shorter one would shift or overwrite
    /// what follows and break any stored length.
    /// </summary>
    private static byte[] Patch(byte[] bytes, string from, string to)
    {
        var needle = Encoding.UTF8.GetBytes(from);
        var replacement = Encoding.UTF8.GetBytes(to);
        Assert.Equal(needle.Length, replacement.Length);
        int at = bytes.AsSpan().IndexOf(needle);
        Assert.True(at >= 0);
        var copy = (byte[])bytes.Clone();
        replacement.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Has the same field names as LocalUserSettings for the two values it holds, as the reader
    /// matches the stored fields to the current class by name.
    /// </summary>
    public sealed class OlderSettings
    {
        public float mainVolume = 1f;
        public string? language;
    }
}
