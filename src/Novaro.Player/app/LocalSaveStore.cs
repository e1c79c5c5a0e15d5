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
    /// </summary>
    public void Load(string? userId, string? language)
    {
        if (WriteTimer > 0)
            WriteSave();

        SavePath = PathFor(language);
        LocalSaveData? record = null;
        byte[]? bytes = null;
        try
        {
            bytes = LocalFileStore.Read(SavePath) ?? LocalFileStore.Read(FileName);
            if (bytes is not null)
            {
                string? error = null;
                record = BinarySerializer.Deserialize<LocalSaveData>(bytes, new BinarySerializer.TypeBinder
                {
                    CreateObject = static _ => new LocalSaveData(),
                    OnError = e => error ??= e,
                });
                if (record is null)
                    Log.Error("Unable to load save data " + error);
            }
        }
        catch (Exception ex)
        {
            record = null;
            Log.Error("Unable to load save data " + ex.Message);
        }

        // An intact file this build can't read (a newer version's, say) would be pushed out through the
        // backup by the next two writes; keep its bytes aside so the progress in it is never lost.
        if (record is null && bytes is not null && LocalFileStore.Write(SavePath + UnreadableSuffix, bytes))
            Log.Warning($"The unreadable save was kept as \"{SavePath + UnreadableSuffix}\".");
        Record = record ?? new LocalSaveData();
        Record.userId = userId;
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
            if (bytes is null || !LocalFileStore.Write(SavePath, bytes))
                Log.Warning($"Save point not written to \"{SavePath}\".");
        }
        catch (Exception ex)
        {
            Log.Error($"Save point not written to \"{SavePath}\": {ex.Message}");
        }
    }

    /// <summary>The callback remembered for the next debounced write.</summary>
    internal Action? OnWritten { get; private set; }
}
