using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// Schedules and cancels the app's reminders (10001: tickets refilled; 10002: come back in a week) on one
/// channel registered once a run. Service errors are logged and never reach the caller. Main thread only.
/// </summary>
public static class LocalNotifications
{
    public const int TicketRefillId = 10001;
    public const int WeeklyReminderId = 10002;

    public static readonly NotificationChannel Channel = new("default", "Game", " ", "default");

    private static ILocalNotificationService? _service;
    private static bool _channelRegistered;

    /// <summary>The service notifications go to; none sends nothing.</summary>
    public static ILocalNotificationService? Service
    {
        get => _service;
        set
        {
            _service = value;
            _channelRegistered = false;
        }
    }

    /// <summary>The clock fire times count from (tests set it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Sends <paramref name="text"/> titled <paramref name="title"/> under <paramref name="id"/>, due in <paramref name="delaySeconds"/>.</summary>
    public static void Schedule(int id, string text, string title, int delaySeconds)
    {
        if (_service is not { } service)
            return;
        try
        {
            if (!_channelRegistered)
            {
                service.RegisterChannel(Channel);
                _channelRegistered = true;
            }

            var notification = new LocalNotification(title, text, "notification_small", "notification", (0f, 0.86f, 1f, 1f),
                UtcNow().AddSeconds(delaySeconds));
            service.Send(Channel.Id, id, notification);
        }
        catch (Exception e)
        {
            Log.Error($"LocalNotifications: scheduling {id} failed: {e.Message}");
        }
    }

    public static void Cancel(int id)
    {
        if (_service is not { } service)
            return;
        try
        {
            service.Cancel(id);
        }
        catch (Exception e)
        {
            Log.Error($"LocalNotifications: cancelling {id} failed: {e.Message}");
        }
    }
}
