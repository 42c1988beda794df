using System.Text.Json;
using Engine;
using Quibel.Zendrel;

namespace Game.Screens.Home;

/// <summary>
/// Stand-in files the walking scripted player writes into its data folder before the launch, so that what
/// it must try is there to try: ads that fill quickly even offline, and one gift mail in the mailbox. Files
/// already in the folder are left as they are.
/// </summary>
public static class OutgameRoadSetup
{
    public const string RemoteConfigFileName = "remote_config.json";
    public const int GiftMailId = 9001;

    public static void PrepareDataFolder(string folder)
    {
        SafeFile.CreatePrivateFolder(folder);
        WriteUnlessPresent(Path.Combine(folder, LocalAdSimulator.SettingsFileName), JsonSerializer.Serialize(new LocalAdSimulator.Settings
        {
            initializeDelaySeconds = 0.2f,
            loadLatencySeconds = 0.3f,
            fillRate = 1f,
            interstitialSeconds = 1f,
            rewardedSeconds = 2f,
            closeEnabledAfterSeconds = 1f,
        }));
        var mail = new Dictionary<string, object>
        {
            ["id"] = GiftMailId,
            ["title"] = "Welcome gift",
            ["body"] = "Coins for the road.",
            ["startAt"] = "2020-01-01 00:00",
            ["endAt"] = "2099-12-31 00:00",
            ["resources"] = new[] { new Dictionary<string, object> { ["resourceType"] = "Coin", ["resourceId"] = 0, ["resourceAmount"] = 500 } },
        };
        WriteUnlessPresent(Path.Combine(folder, RemoteConfigFileName), JsonSerializer.Serialize(new Dictionary<string, object> { ["mail_road_gift"] = mail }));
    }

    static void WriteUnlessPresent(string path, string json)
    {
        if (File.Exists(path)) return;
        File.WriteAllText(path, json);
        Log.Info("Road: wrote " + path);
    }
}
