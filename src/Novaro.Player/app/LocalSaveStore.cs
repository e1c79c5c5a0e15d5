using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// The reader's save point on this device, one file a language ("TITLE/save.data" in the user-data store).
/// Choices, chapter ends and chapter changes are written at once; the position reached while reading goes
/// through a debounce (two seconds after the last request, or at the sixth request since the last write)
/// driven by <see cref="StepFrame"/>, so the file is not rewritten for every line of dialogue.
/// Main thread only.
/// </summary>
public sealed class LocalSaveStore
{
    /// <summary>The save file's name inside each language's folder, and the top-level name older versions used.</summary>
    public const string FileName = "save.data";

    /// <summary>Seconds from the last debounced request to its write.</summary>
    public const float WriteDelay = 2.0f;

    /// <summary>The request that forces the write when the debounce keeps being restarted.</summary>
    public const int MaxPendingWrites = 6;

    /// <summary>The longest frame step the debounce counts, in seconds.</summary>
    public const float MaxFrameStep = 0.2f;

    /// <summary>The story variable that holds the player's name; it is kept in <see cref="SaveData.nickName"/> instead.</summary>
    public const string PlayerVariable = "player";

    private readonly Func<IReadOnlyDictionary<string, string>?> _variables;

    static LocalSaveStore() => AppRecords.Register();

    /// <summary>A store that takes the story variables from the current engine.</summary>
    public LocalSaveStore()
        : this(static () => Engine.Engine.Current is null ? null : Engine.Engine.GetVariables())
    {
    }

    /// <summary>A store that takes the story variables from <paramref name="variables"/> (null: keep the saved ones).</summary>
    public LocalSaveStore(Func<IReadOnlyDictionary<string, string>?> variables)
    {
        _variables = variables ?? throw new ArgumentNullException(nameof(variables));
    }

    /// <summary>The user-data name of the save file; null until the first <see cref="Load"/> (writes do nothing until then).</summary>
    public string? SavePath { get; private set; }

    /// <summary>The loaded record; the app flow may assign its save point and then call <see cref="WriteSave"/>.</summary>
    public LocalSaveData Record { get; private set; } = new();

    /// <summary>Debounced requests since the last write.</summary>
    public int PendingWrites { get; private set; }

    /// <summary>Seconds until the debounced write; zero or less when none is pending.</summary>
    public float WriteTimer { get; private set; } = -1f;

    /// <summary>Appended to the name of a save file this build could not read, kept aside.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The user-data name of a language's save file.</summary>
    public static string PathFor(string? language) => SafePathSegment.From(language) + "/" + FileName;

    /// <summary>
    /// Loads the save of <paramref name="language"/> (falling back to the top-level file of older versions)
    /// and stamps <paramref name="userId"/>. A pending debounced write goes to the previous file first.
    /// A save this build can't read (a newer version's, say) is kept aside as <see cref="UnreadableSuffix"/>,
    /// and its backup is loaded when that one can be read.
    /// </summary>
    public void Load(string? userId, string? language)
    {
        if (WriteTimer > 0)
            WriteSave();

        SavePath = PathFor(language);
        _currentUnreadable = false;
        LocalSaveData? record = null;
        try
        {
            // Read apart from its backup, so an intact file this build can't read still leaves the backup to try.
            var current = LocalFileStore.ReadFrame(SavePath, tryBackup: false);
            if (current is not null)
            {
                record = Parse(current, out var error);
                if (record is null)
                {
                    Log.Error("Unable to load save data " + error);
                    KeepAside(current);
                    // The next write must not rotate these bytes into the backup over a save this build can read.
                    _currentUnreadable = true;
                    var backup = LocalFileStore.ReadFrame(SavePath + LocalFileStore.BackupSuffix, tryBackup: false);
                    if (backup is not null && (record = Parse(backup, out _)) is not null)
                        Log.Warning($"The save \"{SavePath}\" could not be read ({error}); its backup was loaded instead.");
                }
            }
            else if ((LocalFileStore.Read(SavePath) ?? LocalFileStore.Read(FileName)) is { } bytes)
            {
                record = Parse(bytes, out var error);
                if (record is null)
                {
                    Log.Error("Unable to load save data " + error);
                    KeepAside(bytes);
                }
            }
        }
        catch (Exception ex)
        {
            record = null;
            Log.Error("Unable to load save data " + ex.Message);
        }

        Record = record ?? new LocalSaveData();
        Record.userId = userId;
    }

    // Set while the save file on disk is an intact frame this build can't read.
    private bool _currentUnreadable;

    private static LocalSaveData? Parse(byte[] bytes, out string? error)
    {
        string? reported = null;
        try
        {
            var record = BinarySerializer.Deserialize<LocalSaveData>(bytes, new BinarySerializer.TypeBinder
            {
                CreateObject = static _ => new LocalSaveData(),
                OnError = e => reported ??= e,
            });
            error = reported;
            return record;
        }
        catch (Exception ex)
        {
            error = reported ?? ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Keeps the bytes of an intact save this build can't read: the writes that follow would push them out
    /// through the backup, and the progress in them must never be lost.
    /// </summary>
    private void KeepAside(byte[] bytes)
    {
        if (LocalFileStore.Write(SavePath + UnreadableSuffix, bytes))
            Log.Warning($"The unreadable save was kept as \"{SavePath + UnreadableSuffix}\".");
    }

    /// <summary>The save point; null when nothing is loaded or there is none yet.</summary>
    public SaveData? GetSaveData() => Record.data;

    /// <summary>
    /// Takes <paramref name="save"/> when there is no save point yet or it names another episode or chapter,
    /// and writes at once; a save point of the same episode and chapter is ignored, so the position reached stays.
    /// </summary>
    public void SetSaveData(SaveData? save)
    {
        if (save is null)
            return;
        var current = Record.data;
        if (current is not null
            && string.Equals(current.episodeId, save.episodeId, StringComparison.Ordinal)
            && string.Equals(current.chapterId, save.chapterId, StringComparison.Ordinal))
            return;
        Record.data = save;
        WriteSave();
    }

    /// <summary>Always takes <paramref name="save"/> and writes at once. A null save point is refused: it would wipe the progress.</summary>
    public void ReplaceSaveData(SaveData? save)
    {
        if (save is null)
        {
            Log.Warning("A missing save point was not taken over the current one.");
            return;
        }
        Record.data = save;
        WriteSave();
    }

    /// <summary>
    /// Records the resume position. Deferred: through the debounce (an unchanged id does nothing, and
    /// <paramref name="onSaved"/> then is not called); else written at once, then <paramref name="onSaved"/>.
    /// Without a save point there is nothing to record the position in: nothing is written, and
    /// <paramref name="onSaved"/> is called at once.
    /// </summary>
    public void SetCommandId(string? commandId, bool deferred, Action? onSaved)
    {
        var data = Record.data;
        if (data is null)
        {
            Log.WarningOnce("A story position was reached before any save point existed; it is not saved.");
            onSaved?.Invoke();
            return;
        }
        if (deferred && string.Equals(data.commandId, commandId, StringComparison.Ordinal))
            return;
        data.commandId = commandId;
        if (deferred)
        {
            RequestWrite(onSaved);
        }
        else
        {
            WriteSave();
            onSaved?.Invoke();
        }
    }

    /// <summary>
    /// Asks for a write two seconds from now (restarting a running wait); the sixth request since the last
    /// write writes at once. <paramref name="onWritten"/> replaces an earlier remembered callback and is
    /// called once after the debounced write.
    /// </summary>
    public void RequestWrite(Action? onWritten)
    {
        PendingWrites++;
        if (PendingWrites >= MaxPendingWrites)
        {
            WriteSave();
            onWritten?.Invoke();
            return;
        }
        WriteTimer = WriteDelay;
        OnWritten = onWritten;
    }

    /// <summary>Called every frame with the frame's step in seconds (counted as 0 to 0.2); performs a due debounced write.</summary>
    public void StepFrame(float dt)
    {
        if (WriteTimer <= 0)
            return;
        float step = float.IsNaN(dt) ? 0f : Math.Clamp(dt, 0f, MaxFrameStep);
        WriteTimer -= step;
        if (WriteTimer > 0)
            return;
        WriteSave();
        var callback = OnWritten;
        OnWritten = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Writes now: the current story variables (without "player") go into the save point, and the record is
    /// stored. Ends any pending debounce; a remembered callback stays for the next debounced write.
    /// Does nothing before <see cref="Load"/> or while there is no save point.
    /// </summary>
    public void WriteSave()
    {
        if (SavePath is null)
            return;
        PendingWrites = 0;
        WriteTimer = -1f;
        var data = Record.data;
        if (data is null)
            return;

        IReadOnlyDictionary<string, string>? live = null;
        try
        {
            live = _variables();
        }
        catch (Exception ex)
        {
            Log.Error($"Story variables unavailable for the save: {ex.Message}");
        }
        if (live is not null)
            data.variables = new Dictionary<string, string>(live, StringComparer.Ordinal);
        data.variables?.Remove(PlayerVariable);
        data.variablesInit?.Remove(PlayerVariable);

        try
        {
            var bytes = BinarySerializer.Serialize(Record, new BinarySerializer.Options { Compression = BinarySerializer.Compression.Deflate });
            // Over a file this build can't read, the backup (a readable save, or none) stays as it is.
            if (bytes is null || !LocalFileStore.WriteFrame(SavePath, bytes, keepBackup: !_currentUnreadable))
                Log.Warning($"Save point not written to \"{SavePath}\".");
            else
                _currentUnreadable = false;
        }
        catch (Exception ex)
        {
            Log.Error($"Save point not written to \"{SavePath}\": {ex.Message}");
        }
    }

    /// <summary>The callback remembered for the next debounced write.</summary>
    internal Action? OnWritten { get; private set; }
}
