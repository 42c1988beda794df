using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Quibel.Vantrel;

namespace Quibel.Zendrel;

/// <summary>One notification channel.</summary>
public sealed class NotificationChannel
{
    public string id { get; set; }
    public string name { get; set; }
    public string description { get; set; }
    public string importance { get; set; } = "High";
}

/// <summary>One notification as it is handed to the notification service.</summary>
public sealed class LocalNotification
{
    public int id { get; set; }
    public string channelId { get; set; }
    public string title { get; set; }
    public string text { get; set; }
    public string smallIcon { get; set; }
    public string largeIcon { get; set; }
    /// <summary>ISO 8601, UTC.</summary>
    public string fireTime { get; set; }
    public int number { get; set; }
    public string intentData { get; set; }
}

/// <summary>The platform's local-notification service as the helper uses it.</summary>
public interface INotificationCenter
{
    IReadOnlyList<NotificationChannel> GetNotificationChannels();
    void RegisterNotificationChannel(NotificationChannel channel);
    /// <summary>Schedules the notification; its id (never 0).</summary>
    int SendNotification(LocalNotification notification, string channelId);
    void CancelNotification(int id);
    void CancelAllScheduledNotifications();
    void CancelAllDisplayedNotifications();
    /// <summary>Shows what has fallen due (once a frame on the main thread).</summary>
    void ManualUpdate(DateTime nowUtc);
}

/// <summary>Schedules local notifications on the application's own channel and cancels them.</summary>
public static class MobileNotification
{
    /// <summary>Makes the notification service of this build (the local one; tests set their own).</summary>
    public static Func<INotificationCenter> defaultCenter = LocalNotificationCenter.FromDataFolder;
    static INotificationCenter _center;

#pragma warning disable CA2255 // the game assembly registers its reset with the engine once, on load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineSystems.Register("mobile-notification", FramePhase.FrameStart, null, () => _center = null);

    public static INotificationCenter center
    {
        get => _center ??= defaultCenter();
        set => _center = value;
    }

    public static string channelId => "notification_channel_" + App.identifier;

    /// <summary>The clock notifications are scheduled on: the network clock, or the device clock before it is ready.</summary>
    public static DateTime Now => NetworkTime.Ready ? NetworkTime.Now : DateTime.UtcNow;

    public static int AddSchedule(string title, string message, int badgeCount, int elapsedTime)
    {
        try
        {
            var id = channelId;
            if (!center.GetNotificationChannels().Any(c => c.id == id))
                RegisterChannel(id, App.productName, App.productName + "'s notification channel");
            return SetAndroidNotification(title, message, badgeCount, elapsedTime, id);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    public static void RegisterChannel(string channelId, string title, string description)
        => center.RegisterNotificationChannel(new NotificationChannel { id = channelId, name = title, description = description, importance = "High" });

    public static int SetAndroidNotification(string title, string message, int badgeCount, int elapsedSeconds, string channelId)
    {
        var n = new LocalNotification
        {
            title = title,
            text = message,
            smallIcon = "notif_icon_small",
            largeIcon = "notif_icon_large",
            fireTime = LocalPlatform.Iso(Now.AddSeconds(elapsedSeconds)),
            number = badgeCount,
            intentData = title + "_" + elapsedSeconds.ToString(CultureInfo.InvariantCulture),
        };
        return center.SendNotification(n, channelId);
    }

    public static void Cancel(int id)
    {
        try { center.CancelNotification(id); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void AllClear()
    {
        try
        {
            center.CancelAllScheduledNotifications();
            center.CancelAllDisplayedNotifications();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Lets the service show what has fallen due; the system service calls it every frame.</summary>
    public static void ManualUpdate()
    {
        try { center.ManualUpdate(Now); }
        catch (Exception e) { Log.Exception(e); }
    }
}
