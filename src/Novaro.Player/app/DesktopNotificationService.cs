using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.App;

/// <summary>
/// Local notifications on the desktop: pending ones (id, title, text, UTC fire time) are kept in one
/// owner-only file of the data folder, replaced atomically, one per id. <see cref="Poll"/> shows those that
/// come due while the player runs: logged, and through "notify-send" when that program is on the PATH
/// (title and body as separate arguments, no shell). Those that came due while the player was closed are
/// dropped at start with one log line. Failures are logged, never thrown.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    /// <summary>Longest title or body handed to the desktop's notifier, in characters.</summary>
    public const int MaxShownLength = 256;

    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private readonly SortedDictionary<int, Pending> _pending = new();
    private readonly List<NotificationChannel> _channels = [];

    /// <param name="path">The file of pending notifications.</param>
    /// <param name="utcNow">The clock; the system's unless given.</param>
    /// <param name="show">Shows one due notification (title, body); "notify-send" unless given.</param>
    public DesktopNotificationService(string path, Func<DateTime>? utcNow = null, Action<string, string>? show = null)
    {
        _path = path;
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        Show = show ?? NotifySend;
        Load();
    }

    /// <summary>The file in the persistent data folder.</summary>
    public static string DefaultPath => Path.Combine(PersistentStorage.Current.DataPath, "notifications.json");

    public Action<string, string> Show { get; }

    /// <summary>Pending notifications by id (tests).</summary>
    public IReadOnlyDictionary<int, Pending> PendingById => _pending;

    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel) => _channels.Add(channel);

    public void Send(string channelId, int id, LocalNotification notification)
    {
        _pending[id] = new Pending(notification.Title, notification.Text, notification.FireTimeUtc);
        Save();
    }

    public void Cancel(int id)
    {
        if (_pending.Remove(id))
            Save();
    }

    /// <summary>Shows and forgets the notifications that are due; call once a frame or so.</summary>
    public void Poll()
    {
        if (_pending.Count == 0)
            return;
        var now = _utcNow();
        List<int>? due = null;
        foreach (var (id, p) in _pending)
        {
            if (p.FireTimeUtc <= now)
                (due ??= []).Add(id);
        }

        if (due is null)
            return;
        foreach (var id in due)
        {
            var p = _pending[id];
            _pending.Remove(id);
            Log.Info($"Notification {id}: {p.Title}: {p.Text}");
            try
            {
                Show(Clean(p.Title), Clean(p.Text));
            }
            catch (Exception e)
            {
                Log.Warning($"Notification {id} could not be shown: {e.Message}");
            }
        }

        Save();
    }

    /// <summary>Control characters become spaces and the text is cut to <see cref="MaxShownLength"/>, never inside a surrogate pair.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxShownLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxShownLength)
                break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }

        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1]))
            sb.Length--;
        return sb.ToString();
    }

    private static void NotifySend(string title, string body)
    {
        var program = FindOnPath("notify-send");
        if (program is null)
            return;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(body);
        using var process = Process.Start(start);
        process?.WaitForExit(2000);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            if (new FileInfo(_path).Length > 1 << 20)
                throw new InvalidDataException("the file is over 1 MiB");
            var stored = JsonSerializer.Deserialize<Dictionary<string, Pending>>(File.ReadAllText(_path));
            var now = _utcNow();
            var dropped = 0;
            foreach (var (key, p) in stored ?? [])
            {
                if (!int.TryParse(key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) || p is null)
                    continue;
                if (p.FireTimeUtc <= now)
                    dropped++;
                else
                    _pending[id] = p with { Title = p.Title ?? "", Text = p.Text ?? "" };
            }

            if (dropped > 0)
            {
                Log.Info($"Notifications: {dropped} came due while the player was closed and are dropped");
                Save();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"Notifications: \"{_path}\" could not be read ({e.Message}); starting with none pending");
            _pending.Clear();
        }
    }

    private void Save()
    {
        try
        {
            var map = _pending.ToDictionary(kv => kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), kv => kv.Value);
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(map));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: \"{_path}\" could not be written ({e.Message})");
        }
    }

    /// <summary>A pending notification as kept in the file.</summary>
    public sealed record Pending(string Title, string Text, DateTime FireTimeUtc);
}
