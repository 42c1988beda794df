/*
 * Opens the shop or the gem screen in a chosen state, for looking at. Register makes one scene for
 * each Mode, and Build puts the component with its mode into that scene. Start makes sure the
 * application root exists and runs CoStart on it, which waits for the services, prepares the
 * player with Prepare and then drives the shop itself or passes to CoGems. The states are reached
 * by calling the screens' own handlers or by writing to the user data before a refresh. Prepare
 * changes the user data it is given, and only adds to it.
 */
using System.Collections;
using Engine;
using Game.AppRoot;
using Game.Screens.Gems;
using Game.Screens.Shop;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards.Demo;

/// <summary>
/// Look-at scenes for the gem and shop screens: each starts the application root, fills the save document
/// with a prepared player (coins, gems, a cleared stage) and opens one screen in one state.
/// Started with --scene GemShopDemo (the shop) or GemShopDemo + a mode name, e.g. GemShopDemoGacha.
/// </summary>
public sealed class GemShopDemo : UIView
{
    public const string SceneName = nameof(GemShopDemo);

    /// <summary>
    /// The order counts: CoStart sends Equip and every later value to the gem screen, so a new shop
    /// mode belongs before Equip. The names count too, as they become the ends of the scene names.
    /// </summary>
    public enum Mode { Shop, ShopMiddle, ShopBottom, ShopSoldOut, ShopBuy, ShopBought, Gacha, NoAdsBought, ShopPackInfo, Equip, EquipLocked, Merge, MergeResult, EffectList }

    [SerializeField] internal Mode _mode;

    public static void Register()
    {
        foreach (var mode in Enum.GetValues<Mode>())
        {
            var m = mode;
            // Shop takes the bare scene name and the others append theirs, so Merge becomes
            // GemShopDemoMerge.
            SceneManager.Register(mode == Mode.Shop ? SceneName : SceneName + mode, _ => Build(m));
        }
    }

    static void Build(Mode mode)
    {
        var canvas = ScreenKit.Canvas("GemShopDemoCanvas", -100);
        // The mode is set after the component is added, which is early enough because it is first
        // read in Start.
        canvas.gameObject.AddComponent<GemShopDemo>()._mode = mode;
    }

    protected override void Start()
    {
        // Reuses a running root and makes one only when the scene was started on its own.
        if (!AppService.instanceExists) Templates.Instantiate(LaunchScene.RootTemplateName);
        var vc = AppService.viewController;
        if (vc.GetCurrentViewType() == null) vc.SetRootView(typeof(GemShopDemo));
        // The first screen change unloads this scene; the routine lives on the persistent root.
        AppService.instance.StartCoroutine(CoStart(_mode));
    }

    /// <summary>
    /// Static, with the mode passed in, so that it does not depend on the demo component, which
    /// goes away with its scene at the first change of view.
    /// </summary>
    static IEnumerator CoStart(Mode mode)
    {
        var vc = AppService.viewController;
        while (!AppService.initialized) yield return null;
        if (Localization.LocalizationUtil.availableLocales.Count == 0)
        {
            // The string table has to be loaded before the master data is told to change its
            // locale. Both steps are skipped when a locale is already there.
            Localization.LocalizationUtil.Initialize(Localization.StringTable.FromResources());
            AppService.masterData.ChangeLocale();
        }
        // Comes before any screen opens, so that the first fill already shows the prepared player.
        Prepare(AppService.userData);
        // The store answers on a later frame.
        while (!AppService.purchasingService.initialized) yield return null;
        if (mode >= Mode.Equip)
        {
            yield return CoGems(mode);
            yield break;
        }

        ShopView shop = null;
        vc.ChangeView<ShopView>(null, false, v => shop = (ShopView)v);
        while (shop == null) yield return null;
        // One more frame lets the new view get through its first update before its table is
        // scrolled or its handlers are called.
        yield return null;
        var table = shop.shopTableView;
        switch (mode)
        {
            case Mode.ShopMiddle:
                table.ScrollToCellAt(IndexOf(table, ShopLayoutMasterData.ShopLayoutType.TrainingPack));
                break;
            case Mode.ShopPackInfo:
            {
                table.ScrollToCellAt(IndexOf(table, ShopLayoutMasterData.ShopLayoutType.TrainingPack));
                // The scroll brings the pack cell into reach and the frame gives the table time to
                // load it, since only loaded cells can be found. If none is loaded, no info view
                // opens.
                yield return null;
                table.GetAllLoadedCells<ShopCellTrainingPack>().FirstOrDefault()?.OnInfoButtonClicked();
                break;
            }
            case Mode.ShopBottom:
                table.ScrollToCellAt(IndexOf(table, ShopLayoutMasterData.ShopLayoutType.NoAds));
                break;
            case Mode.ShopSoldOut:
            {
                // Writes the purchases straight into the records, without an ad or a payment, so
                // records for offers 3 and 6 must exist in the user data. The cells do not watch
                // their records, hence the refresh afterwards.
                var free = AppService.userData.shopRecords.Find(r => r.shopId == 3);
                free.Purchase(true);
                var pieces = AppService.userData.shopRecords.Find(r => r.shopId == 6);
                for (int i = 0; i < 3; i++) pieces.Purchase(true);
                shop.UpdateList();
                break;
            }
            case Mode.ShopBuy:
                shop.OnPurchaseButtonClicked(AppService.masterData.shop.Get(9), null);
                break;
            case Mode.ShopBought:
            {
                shop.OnPurchaseButtonClicked(AppService.masterData.shop.Get(9), null);
                // The dialog may appear some frames after the request, so the scene is searched
                // once a frame until it is there, and then answered with yes.
                PurchaseConfirmDialog dialog = null;
                while ((dialog = FindFirstObjectByType<PurchaseConfirmDialog>()) == null) yield return null;
                dialog.Answer(true);
                break;
            }
            case Mode.Gacha:
                // Prepare guarantees at least 640, so at least 1640 are at hand when the offer is
                // bought.
                AppService.userData.EarnDiamonds(1000);
                shop.OnPurchaseButtonClicked(AppService.masterData.shop.Get(5), AppService.userData.shopRecords.Find(r => r.shopId == 5));
                break;
            case Mode.NoAdsBought:
                // The purchase is dated 0.1 day, or 2 hours 24 minutes, back, so its period counts
                // as begun. The list is refreshed before the scroll so that the cell is filled
                // from the new record.
                AppService.userData.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 4, purchaseCount = 1, purchaseDate = UserDataEnvironment.Now - TimeSpan.FromDays(0.1) });
                shop.UpdateList();
                table.ScrollToCellAt(IndexOf(table, ShopLayoutMasterData.ShopLayoutType.NoAds));
                break;
        }
    }

    static IEnumerator CoGems(Mode mode)
    {
        var vc = AppService.viewController;
        EquipView equip = null;
        vc.ChangeView<EquipView>(null, false, v => equip = (EquipView)v);
        while (equip == null) yield return null;
        yield return null;
        var user = AppService.userData;
        switch (mode)
        {
            case Mode.Equip:
                equip.SelectUpgrade(1022);
                break;
            case Mode.EquipLocked:
                equip.SelectUpgrade(1025);
                // The refusal shows for two seconds; keep it up for the picture.
                while (equip != null)
                {
                    // Repeated each second, well inside the two seconds the message lasts. The
                    // routine runs on the root, so the test on equip is what ends it once the view
                    // is gone.
                    equip.ShowLockDescription();
                    yield return new WaitForSeconds(1f);
                }
                break;
            case Mode.Merge:
                equip.OnClickMerge();
                // Needs gem 1011 among the owned ones; Prepare adds seven of it when the player
                // owned no gems.
                equip.MergePreview(user.ownedGems.Find(g => g.weaponUpgradeId == 1011));
                break;
            case Mode.MergeResult:
                equip.OnClickMerge();
                equip.MergeAll();
                break;
            case Mode.EffectList:
                equip.ShowEquipGemEffectView();
                break;
        }
    }

    /// <summary>
    /// Gives the first row of the wanted type. Without one the answer is 0, so the caller scrolls
    /// to the top instead of failing.
    /// </summary>
    static int IndexOf(ShopTableView table, ShopLayoutMasterData.ShopLayoutType type)
    {
        for (int i = 0; i < table.cellParams.Count; i++)
            if (table.cellParams[i].shopLayoutData.shopLayoutType == type) return i;
        return 0;
    }

    /// <summary>A player some stages in: currencies, a spread of gems, a few equipped.</summary>
    public static void Prepare(UserData user)
    {
        // Raises the stage to 10 but leaves a player who is further on where they are.
        user.clearedMaxStageNumber = Math.Max(user.clearedMaxStageNumber, 10);
        SetAmount(user, ResourceType.Coin, 4800);
        SetAmount(user, ResourceType.Diamond, 640);
        SetAmount(user, ResourceType.Crystal, 20);
        // Gems already owned are left alone. This also makes a second call harmless to the lists:
        // nothing is added or equipped twice.
        if (user.ownedGems.Count > 0) return;
        (int id, long amount, bool isNew)[] gems =
        {
            (1011, 7, false), (1012, 2, true), (1013, 1, false), (1021, 1, false), (1022, 3, false), (1025, 1, true),
            (1031, 4, false), (1041, 3, false), (1043, 1, true), (1051, 1, false), (1061, 5, false), (1071, 2, false), (1081, 1, false),
        };
        foreach (var (id, amount, isNew) in gems) user.ownedGems.Add(new UserGemRecordData(id, amount, isNew));
        // Each id equipped here must also be in the list above, or the player would wear a gem
        // they do not own.
        user.equippedGemIds.AddRange(new[] { 1011, 1041, 1061 });
    }

    /// <summary>
    /// Tops up and never takes away: for a target of 4800, a player with 1000 earns 3800, and one
    /// with 6000 keeps 6000.
    /// </summary>
    static void SetAmount(UserData user, ResourceType type, long amount)
    {
        long have = user.GetResourceAmount(type);
        if (have < amount) user.EarnResources(type, amount - have);
    }
}

public sealed class GemShopDemoModule : IGameModule
{
    public void Register() => GemShopDemo.Register();
}
