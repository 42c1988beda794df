using Engine;
using Engine.UI;
using Game.Screens.Shop;
using Game.Tests.SaveData;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

/// <summary>
/// A headless world for the gem and shop screens: the save fixture's tables (overlaid with the given
/// sheets), a loaded save document, a view controller with an event system, the scenes of the game, and
/// a purchase service on the local store.
/// </summary>
sealed class OutgameFixture : IDisposable
{
    // Gem kinds that make the rules visible: a merge chain, starter gems, one gem of a weapon that needs
    // stage 12 (weapon 70 of the shipped table) and one of a weapon the table lacks.
    public const string Gems =
        "WeaponUpgradeType,Rarity,GemType,ID,WeaponGroupID,WeaponID,MergeTo,NameKey,DescriptionKey\n" +
        "Gem,Normal,Enhance,201,1,0,202,UPGRADE_NAME_1011,UPGRADE_DESC_1011\n" +
        "Gem,Good,Enhance,202,1,0,203,UPGRADE_NAME_1012,UPGRADE_DESC_1012\n" +
        "Gem,Rare,Enhance,203,1,0,0,UPGRADE_NAME_1013,UPGRADE_DESC_1013\n" +
        "Gem,Normal,Initial,211,1,0,0,UPGRADE_NAME_1021,UPGRADE_DESC_1021\n" +
        "Gem,Normal,Initial,212,1,0,0,UPGRADE_NAME_1022,UPGRADE_DESC_1022\n" +
        "Gem,Normal,Initial,213,1,0,0,UPGRADE_NAME_1023,UPGRADE_DESC_1023\n" +
        "Gem,Normal,Initial,214,1,0,0,UPGRADE_NAME_1024,UPGRADE_DESC_1024\n" +
        "Gem,Normal,Initial,215,1,0,0,UPGRADE_NAME_1025,UPGRADE_DESC_1025\n" +
        "Gem,Epic,Enhance,221,1,70,0,UPGRADE_NAME_1041,UPGRADE_DESC_1041\n" +
        "Gem,Normal,Enhance,222,1,999,0,UPGRADE_NAME_1042,UPGRADE_DESC_1042\n" +
        "Gem,Legend,Heal,231,1,0,0,UPGRADE_NAME_1043,UPGRADE_DESC_1043\n";

    public readonly SaveFixture save;
    public readonly UserData user;
    public readonly UIViewController vc;
    public readonly EventSystem eventSystem;
    public readonly PurchasingService purchasing;
    public readonly LocalStore store;

    public OutgameFixture(Dictionary<string, string> sheets = null, Action<LocalStore> setUpStore = null)
    {
        var all = new Dictionary<string, string>
        {
            ["WeaponUpgradeMasterData"] = Gems,
            // The shipped purchase items, not the save fixture's.
            ["PurchaseItemMasterData"] = File.ReadAllText(Path.Combine(App.assetsPath, "masterdata", "PurchaseItemMasterData.csv")),
            ["GachaMasterData"] = File.ReadAllText(Path.Combine(App.assetsPath, "masterdata", "GachaMasterData.csv")),
        };
        if (sheets != null) foreach (var (k, v) in sheets) all[k] = v;
        save = new SaveFixture(all);
        Log.consoleLevel = LogType.Error;
        Game.Art.GameArtModule.Install();
        LocalizationUtil.Initialize(StringTable.Parse(File.ReadAllText(Path.Combine(App.assetsPath, "localization", "StringTable.csv"))));
        save.master.ChangeLocale();
        GameModules.RegisterAll(typeof(GameInfo).Assembly);
        RewardedAdFlow.Reset();
        RewardedAds.Reset();
        user = save.Load();
        UserDataEnvironment.userData = user;

        var root = new GameObject("Root");
        eventSystem = root.AddComponent<EventSystem>();
        vc = root.AddComponent<UIViewController>();
        vc.SetRootView(typeof(FixtureRoot));
        purchasing = root.AddComponent<PurchasingService>();
        store = new LocalStore(Path.Combine(save.host.dataPath, LocalStore.QueueFileName));
        setUpStore?.Invoke(store);
        purchasing.StartStore(store);
        save.host.Step(2);
    }

    public Engine.Backends.Headless.HeadlessHost host => save.host;

    public void Step(int frames = 1) => save.host.Step(frames);
    public void StepSeconds(double seconds) => save.host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => save.host.StepUntil(condition, maxFrames);

    /// <summary>Changes to a screen and waits until it has started.</summary>
    public T Open<T>(object param = null) where T : UIView
    {
        T view = null;
        vc.ChangeView(typeof(T), param, false, v => view = (T)v);
        Assert.True(StepUntil(() => view != null), $"{typeof(T).Name} did not open.");
        Step();
        return view;
    }

    public T Top<T>() where T : UIView => EngineObject.FindFirstObjectByType<T>();

    public UserGemRecordData Own(int id, long amount, bool isNew = false)
    {
        var gem = new UserGemRecordData(id, amount, isNew);
        user.ownedGems.Add(gem);
        return gem;
    }

    public UserData Reload() => UserData.Load();

    public void Dispose()
    {
        RewardedAdFlow.Reset();
        RewardedAds.Reset();
        LocalizationUtil.Reset();
        save.Dispose();
    }

    /// <summary>The screen that stands under the tested one on the stack.</summary>
    public sealed class FixtureRoot : UIView { }

}
