using Engine;
using Quibel.Vantrel;
using Quibel.Zendrel;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// What the save document and the data services need from their neighbours: the tables, the clock of
/// record, the A/B configuration, the tutorial, analytics and notifications. The application root fills it
/// at start-up; tests fill it with fixtures. <see cref="Reset"/> restores the neutral defaults.
/// </summary>
public static class UserDataEnvironment
{
    /// <summary>The read-only tables; set before <see cref="UserData.Load()"/>.</summary>
    public static MasterData masterData;

    /// <summary>The document the services work on (the root's loaded document).</summary>
    public static UserData userData;

    /// <summary>The clock of record (the network clock); game dates never read the device clock.</summary>
    public static Func<DateTime> clock = () => NetworkTime.Now;

    /// <summary>The build code of the running build (0 when the build-version resource is missing).</summary>
    public static Func<int> buildCode = SystemService.GetBuildCode;

    /// <summary>Whether the tutorial lets stage drops contain training packs.</summary>
    public static Func<bool> canGetTrainingPack = () => true;

    /// <summary>Analytics: an event with one text argument. Never fails towards the caller.</summary>
    public static Action<string, string> sendEvent = (_, _) => { };

    /// <summary>Analytics: an event with named integer parameters.</summary>
    public static Action<string, (string name, long value)[]> sendEventParams = (_, _) => { };

    /// <summary>A completed store purchase for analytics: (item id, price, currency code, price label).</summary>
    public static Action<int, double, string, string> onPurchase = (_, _, _, _) => { };

    /// <summary>The stage-milestone attribution event.</summary>
    public static Action<int> sendLevelClear = _ => { };

    /// <summary>Local notifications: (title, message, badge, delay seconds) -> id, and cancel by id.</summary>
    public static Func<string, string, int, int, int> scheduleNotification = (_, _, _, _) => 0;
    public static Action<int> cancelNotification = _ => { };

    /// <summary>The remote mail feed.</summary>
    public static Func<IReadOnlyList<MailData>> mails = () => Array.Empty<MailData>();

    /// <summary>The remote switch for store purchases.</summary>
    public static Func<bool> purchaseEnabled = () => true;

    /// <summary>Blocks UI input until the returned token is disposed (the input blocker of the root).</summary>
    public static Func<bool, IDisposable> blockInput = CountingBlock;

    /// <summary>Blocks held through the default <see cref="blockInput"/>.</summary>
    public static int heldInputBlocks { get; private set; }

    static IDisposable CountingBlock(bool withLoading)
    {
        heldInputBlocks++;
        return new Released(() => heldInputBlocks--);
    }

    sealed class Released : IDisposable
    {
        Action _release;
        public Released(Action release) => _release = release;
        public void Dispose()
        {
            _release?.Invoke();
            _release = null;
        }
    }

    public static DateTime Now
        => (clock ?? throw new InvalidOperationException("NetworkTime is not ready"))();

    public static MasterData master
        => masterData ?? throw new InvalidOperationException("The master data is not loaded.");

    public static void Reset()
    {
        masterData = null;
        userData = null;
        clock = () => NetworkTime.Now;
        buildCode = SystemService.GetBuildCode;
        canGetTrainingPack = () => true;
        sendEvent = (_, _) => { };
        sendEventParams = (_, _) => { };
        onPurchase = (_, _, _, _) => { };
        sendLevelClear = _ => { };
        scheduleNotification = (_, _, _, _) => 0;
        cancelNotification = _ => { };
        mails = () => Array.Empty<MailData>();
        purchaseEnabled = () => true;
        blockInput = CountingBlock;
        heldInputBlocks = 0;
    }

    /// <summary>Analytics must never break a game action.</summary>
    internal static void SendEvent(string eventName, string arg)
    {
        try { sendEvent(eventName, arg); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void SendEvent(string eventName, params (string name, long value)[] parameters)
    {
        try { sendEventParams(eventName, parameters); }
        catch (Exception e) { Log.Exception(e); }
    }
}
