namespace Novaro.Player.App;

/// <summary>The device's local-notification service: channels, notifications at a fire time, cancelling by id.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);

    void Send(string channelId, int id, LocalNotification notification);

    void Cancel(int id);
}

/// <summary>A notification channel: the app posts everything to one.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, string Importance);

/// <summary>One notification as sent: texts, icons, accent colour (r, g, b, a) and the UTC moment it fires.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, (float R, float G, float B, float A) Colour, DateTime FireTimeUtc);
