using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// The reader's local settings, stored in "cfg.dat": the interface and story language, the review-prompt
/// state and, from <see cref="UserSettingsBase"/>, the volume and reading options. Fields are stored by
/// name, so a file written before a field existed reads with that field at its default.
/// </summary>
public sealed class LocalUserSettings : UserSettingsBase
{
    /// <summary>The settings file the app reads at start-up.</summary>
    public const string DefaultFileName = "cfg.dat";

    static LocalUserSettings() => AppRecords.Register();

    /// <summary>The title of the chosen language, as the server's language list names it; null until chosen.</summary>
    public string? language;

    /// <summary>When the review prompt was last considered, in whole seconds since 1970-01-01 UTC.</summary>
    public int lastAskedForReviewTime;

    /// <summary>The reader gave the top score in the review prompt.</summary>
    public bool userReviewedAsPerfect;

    /// <summary>The user-data file the record was read from; memory only (a property without a public setter is not stored).</summary>
    public string? fileName { get; private set; }

    /// <summary>Reads the settings; the defaults when the file is missing, damaged or unreadable. Never throws.</summary>
    public static LocalUserSettings Read(string fileName)
    {
        LocalUserSettings? settings = null;
        var bytes = LocalFileStore.Read(fileName);
        if (bytes is not null)
        {
            string? error = null;
            try
            {
                settings = BinarySerializer.Deserialize<LocalUserSettings>(bytes, new BinarySerializer.TypeBinder { OnError = e => error ??= e });
            }
            catch (Exception ex)
            {
                error ??= ex.Message;
                settings = null;
            }
            if (settings is null)
                Log.Warning($"Settings \"{fileName}\" unreadable, using the defaults: {error}");
        }
        settings ??= new LocalUserSettings();
        settings.Sanitize();
        settings.fileName = fileName;
        return settings;
    }

    /// <summary>Stores the settings under <see cref="fileName"/> ("cfg.dat" when never read); false on any failure.</summary>
    public bool Write()
    {
        try
        {
            var bytes = BinarySerializer.Serialize(this, new BinarySerializer.Options { Compression = BinarySerializer.Compression.Deflate });
            return bytes is not null && LocalFileStore.Write(fileName ?? DefaultFileName, bytes);
        }
        catch (Exception ex)
        {
            Log.Error($"Settings not written: {ex.Message}");
            return false;
        }
    }

    // A file can pass every check and still carry values the sliders can't show; fall back for those.
    private void Sanitize()
    {
        mainVolume = Level(mainVolume, 1f);
        textBackgroundAlpha = Level(textBackgroundAlpha, 0.6f);
        autoModeSpeed = Level(autoModeSpeed, 0.5f);
    }

    private static float Level(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}
