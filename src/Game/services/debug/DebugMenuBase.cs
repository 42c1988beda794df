/*
 * Builds a developer panel in code and connects its buttons to the save data, the run state and
 * the services. Build creates the object tree and fills the menu's public fields; ManualStart
 * needs those fields, wires the widgets, adds the cheat buttons and leaves the panel hidden until
 * Show finds the gate open. A click on a grid button goes through Run, which asks the gate again
 * and logs exceptions, while the fixed buttons and toggles do their own asking. Features owned by
 * other code are reached through the static DebugMenuHooks, read at the moment of the click.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Art;
using Localization;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Quibel;

/// <summary>
/// Parts of the game the menu reaches that live with other screens and services; each is wired where
/// that part is built. A button whose hook is missing says so in the log and changes nothing.
/// </summary>
public static class DebugMenuHooks
{
    public static Action addDebugMail;
    /// <summary>
    /// A missing getter reads as switched off.
    /// </summary>
    public static Func<bool> getDataUpdateEnabled;
    /// <summary>
    /// While this is null, ToggleDataUpdate logs a warning and leaves the switch and its caption
    /// alone.
    /// </summary>
    public static Action<bool> setDataUpdateEnabled;
    public static Action openMail;
    public static Action openCalorieEffects;

    /// <summary>
    /// The hooks are static and outlive any one menu, so they have to be cleared explicitly.
    /// </summary>
    internal static void Reset()
    {
        addDebugMail = null;
        getDataUpdateEnabled = null;
        setDataUpdateEnabled = null;
        openMail = null;
        openCalorieEffects = null;
    }
}

/// <summary>
/// The developer panel: versions, screen and A/B information, switches for the frame-rate view and the
/// level buttons, and a grid of cheats on the live save document, run state, clock and services. It opens
/// only through the developer gate, and every cheat asks the gate again before it acts.
/// </summary>
public sealed class DebugMenuBase : MonoBehaviour
{
    public const string TemplateName = "Quibel/Prefabs/DebugMenu";
    public const int BugGemId = 200800042;
    /// <summary>
    /// First part of the switch button's caption. The caption is also the button's object name, by
    /// which ToggleDataUpdate finds it.
    /// </summary>
    const string DataUpdateCaption = "データアプデ";

    /// <summary>
    /// ManualStart uses this root, the toggles and the button template without null checks; the
    /// resolution and group texts and the three fixed buttons may be missing.
    /// </summary>
    public GameObject visibleRoot;
    public Label versionsText, resolutionText, testGroupText;
    public Toggle fpsToggle, lvMoveToggle;
    public Button abTestResetButton, mediationDebuggerButton, closeButton;
    public RectTransform debugButtonRoot;
    public Button debugButtonPrefab;
    public SystemService systemService;

    /// <summary>Whether the developer gate has accepted a signed answer in this process.</summary>
    public Func<bool> gateOpen = () => false;

    public bool Visible => visibleRoot != null && visibleRoot.activeSelf;

    /// <summary>
    /// Call it once per menu, after the fields are filled: the fixed widgets drop their old
    /// listeners first, but each call adds a complete set of grid buttons.
    /// </summary>
    public void ManualStart(SystemService systemService)
    {
        this.systemService = systemService;
        // Set without notifying, so putting the toggle into its start position does not call the
        // system service.
        fpsToggle.SetIsOnWithoutNotify(false);
        fpsToggle.onValueChanged.RemoveAllListeners();
        fpsToggle.onValueChanged.AddListener(OnToggleFpsView);
        lvMoveToggle.SetIsOnWithoutNotify(false);
        lvMoveToggle.onValueChanged.RemoveAllListeners();
        lvMoveToggle.onValueChanged.AddListener(OnToggleLvMove);
        Wire(abTestResetButton, ResetAbTestGroup);
        Wire(mediationDebuggerButton, OnClickMediationDebugger);
        Wire(closeButton, OnClickClose);

        AddDebugButton("Switch Speed: 1x/5x", SwitchSpeed);
        AddDebugButton("Diamonds 10000", () => user.EarnDiamonds(10000));
        AddDebugButton("Coins 10000", () => user.EarnCoins(10000));
        AddDebugButton("Clear Stage", ClearStage);
        AddDebugButton("Fail Stage", FailStage);
        AddDebugButton("Reset Daily", ResetDaily);
        AddDebugButton("Get All Normal Gems@3", GetAllNormalGems);
        AddDebugButton("Get Bug Gem", GetBugGem);
        AddDebugButton("Get All Initial Gems", GetAllInitialGems);
        AddDebugButton("Get All WeaponPiece", GetAllWeaponPieces);
        // 86400 seconds are one day, and clicks add up: two make 172800. This moves the clock
        // forward, whereas the Past buttons move the stored dates back.
        AddDebugButton("+1 day", () => NetworkTime.OffsetSeconds += 86400);
        AddDebugButton("Past 15 Days", () => PastDay(15));
        AddDebugButton("Past 29 Days", () => PastDay(29));
        AddDebugButton("Force purchaseAvailable", ForcePurchaseAvailable);
        AddDebugButton("Clear All Stage", ClearAllStage);
        AddDebugButton("En", () => SelectLocale("en"));
        AddDebugButton("Ja", () => SelectLocale("ja"));
        AddDebugButton("Ko", () => SelectLocale("ko"));
        AddDebugButton("zh-Hant", () => SelectLocale("zh-Hant"));
        AddDebugButton("RewardPass Progress 10", RewardPassProgress);
        AddDebugButton("60s後通知", ScheduleNotification);
        AddDebugButton("訓練パック+1", AddTrainingPackData);
        AddDebugButton("Add Mail", () => Hooked(DebugMenuHooks.addDebugMail, "Add Mail"));
        AddDebugButton("Open Mail", () => Hooked(DebugMenuHooks.openMail, "Open Mail"));
        // The service and its adjust wrapper are looked up on the click, so the button works once
        // they exist and does nothing before.
        AddDebugButton("Attribution TestConvert", () => systemService?.adjust?.TestConvert());
        AddDebugButton("Attribution TestOnAttributionChanged", () => systemService?.adjust?.TestOnAttributionChanged());
        // The caption shows the state at this moment; ToggleDataUpdate rewrites it after each
        // switch.
        AddDebugButton(DataUpdateCaptionFor(DataUpdateEnabled()), ToggleDataUpdate);

        UpdateAbTestUi();
        Hide();
    }

    /// <summary>
    /// Replaces the listeners instead of adding one, so wiring a button twice still runs its action
    /// once per click. A missing button is skipped.
    /// </summary>
    static void Wire(Button b, Action a)
    {
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    /// <summary>
    /// Looked up through AppService on each use and not kept, so a save document that is replaced
    /// later is the one the cheats change.
    /// </summary>
    static UserData user => AppService.userData;
    static MasterData master => AppService.masterData;

    public void Show()
    {
        if (!gateOpen())
        {
            Log.Warning("[DebugMenuBase.Show] the developer gate is closed.");
            return;
        }
        visibleRoot.SetActive(true);
        // The build number reads 0 until the system service has finished its start routine.
        versionsText.text = "app: " + App.version + "\nbuild: " + (systemService?.BuildVersion ?? 0) + "\nengine: " + typeof(GameObject).Assembly.GetName().Version;
        UpdateResolutionText();
    }

    /// <summary>
    /// Deactivates only the visible part; the menu component sits on the root above it and keeps
    /// running.
    /// </summary>
    public void Hide() => visibleRoot.SetActive(false);

    protected override void Update()
    {
        // Refreshes about once a second at 60 frames per second (64 / 60 = 1.07 s), also while the
        // panel is hidden.
        if (Time.frameCount % 64 == 0) UpdateResolutionText();
    }

    public void UpdateResolutionText()
    {
        if (resolutionText == null) return;
        // F0 rounds to whole pixels, giving a text such as "1080 x 1920 dpi=320"; the dpi is 0
        // without a system service.
        resolutionText.text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} dpi={2}", (float)Screen.renderWidth, (float)Screen.renderHeight, systemService?.ScreenDpi ?? 0f);
    }

    /// <summary>A copy of the button template under the grid, named and labelled with its caption; acts only with the gate open.</summary>
    public Button AddDebugButton(string text, Action action)
    {
        var button = Instantiate(debugButtonPrefab.gameObject, debugButtonRoot).GetComponent<Button>();
        // The template is kept inactive, so its copy starts inactive and has to be switched on.
        button.gameObject.SetActive(true);
        SetCaption(button, text);
        button.onClick.AddListener(() => Run(text, action));
        return button;
    }

    static void SetCaption(Button button, string text)
    {
        // The object name must stay equal to the caption, because FindButton searches by name.
        button.gameObject.name = text;
        // The argument true includes inactive children, so the label is found even on a button
        // that is switched off.
        var label = button.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.gameObject.name = text;
            label.text = text;
        }
    }

    /// <summary>
    /// Asks the gate on each click, since its answer may have changed after the panel was shown. An
    /// exception in a cheat is logged here and does not reach the button's event.
    /// </summary>
    void Run(string caption, Action action)
    {
        if (!gateOpen())
        {
            Log.Warning($"[DebugMenuBase] '{caption}' refused: the developer gate is closed.");
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Walks the grid anew on each enumeration and yields only active children that carry a Button,
    /// so buttons added later are included.
    /// </summary>
    public IEnumerable<Button> debugButtons
    {
        get
        {
            for (int i = 0; i < debugButtonRoot.childCount; i++)
                if (debugButtonRoot.GetChild(i).GetComponent<Button>() is { } b && b.gameObject.activeSelf) yield return b;
        }
    }

    public void UpdateAbTestUi()
    {
        var sb = new System.Text.StringBuilder();
        // Lists slots 0 to 9; a slot without a group, or a missing service, leaves the part after
        // the colon empty, as in "3: ".
        for (int i = 0; i < 10; i++) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}: {1}\n", i, systemService?.GetTestGroupRawValue(i) ?? ""));
        if (testGroupText != null) testGroupText.text = sb.ToString();
    }

    public void ResetAbTestGroup()
    {
        if (!gateOpen()) return;
        // Draws new groups for all tests and saves them; the text is rebuilt afterwards so that it
        // shows the new values.
        systemService.DebugResetAbTestEntries(AbTest.abTestEntries);
        UpdateAbTestUi();
    }

    public void OnClickMediationDebugger()
    {
        if (!gateOpen()) return;
        systemService.ShowMediationDebugger();
        Log.Info("Show MediationDebugger");
    }

    public void OnClickClose() => Hide();

    public void OnToggleFpsView(bool on)
    {
        if (!gateOpen()) return;
        systemService.SetEnableFpsView(on);
    }

    public void OnToggleLvMove(bool on)
    {
        if (!gateOpen()) return;
        systemService.SetEnableLevelMoveDebug(on);
    }

    /// <summary>
    /// Any speed above 1 returns to 1 and anything else becomes 5, so clicks alternate between 1
    /// and 5. The system service's clocks use unscaled time and do not speed up.
    /// </summary>
    public void SwitchSpeed() => Time.timeScale = Time.timeScale > 1f ? 1f : 5f;

    /// <summary>Puts the run at its stage's end so the battle clears by its own test; a run without a stage row is left alone.</summary>
    void ClearStage()
    {
        var progress = user?.stageProgress;
        // Before the first battle the run has no level row; its stage lookup would answer another stage.
        var stage = progress?.level == null ? null : progress.stage;
        if (stage == null || stage.waves == null || stage.waves.Count == 0)
        {
            Log.Warning("[DebugMenuBase] Clear Stage: no stage is set up in the run state (start a battle first).");
            return;
        }
        // Kills, wave and time must all reach the end together. The largest wave index and the
        // largest time are looked up separately, so the rows need no order: waves (1, 10 s) and
        // (2, 30 s) give wave 2 and time 30.
        progress.killedEnemy = stage.totalEnemyCount;
        progress.waveIndex = stage.waves.Max(w => w.waveIndex);
        progress.time = stage.waves.Max(w => w.time);
    }

    void FailStage()
    {
        var progress = user?.stageProgress;
        if (progress == null)
        {
            Log.Warning("[DebugMenuBase] Fail Stage: there is no run state.");
            return;
        }
        // Only empties the hit points; ending the run is left to the code that watches them.
        progress.hp = 0f;
    }

    void ResetDaily()
    {
        // A missing list is treated as empty and null rows are skipped, so an incomplete save
        // document can still be reset. One save follows both loops.
        foreach (var r in user.shopRecords ?? new()) r?.Reset();
        foreach (var r in user.stageRecordDates ?? new()) r?.Reset();
        user.Save();
    }

    void GetAllNormalGems()
    {
        // Upgrade rows that are not gems are filtered out. The result is made a list because it is
        // both walked and counted.
        var rows = master.weaponUpgrade.GetAll()
            .Where(r => r != null && r.rarity == RarityType.Normal && r.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem).ToList();
        foreach (var r in rows) user.EarnGem(r.id, 3);
        Log.Info("NormalGemsCount:" + rows.Count);
        user.Save();
    }

    void GetBugGem()
    {
        // Earned first and then put among the equipped gems; the equipped list is created if the
        // save document has none.
        user.EarnGem(BugGemId, 1);
        (user.equippedGemIds ??= new()).Add(BugGemId);
        user.Save();
    }

    void GetAllInitialGems()
    {
        // Selects by gem type, not by rarity as GetAllNormalGems does, so the two sets may
        // overlap.
        foreach (var r in master.weaponUpgrade.GetAll())
            if (r != null && r.gemType == GemType.Initial && r.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem) user.EarnGem(r.id, 1);
        user.Save();
    }

    void GetAllWeaponPieces()
    {
        // Adds 100 pieces to each weapon already owned; weapons the player does not have are not
        // added.
        foreach (var w in user.ownedWeapons ?? new()) if (w != null) w.weaponPieceAmount += 100;
        user.Save();
    }

    /// <summary>Moves the player's stored dates n days back (daily records, purchases, reward-pass seasons), then saves.</summary>
    void PastDay(int n)
    {
        long Back(long ticks)
        {
            // Going back before the calendar's first day would make AddDays throw. With n = 15,
            // ticks of 0 stay 0, while a date on the calendar's 20th day moves to its 5th.
            var t = DateTimeUtility.FromTicks(ticks);
            // A date that was never stamped, or lies within n days of the calendar's start, stays as it is.
            return t.Ticks < TimeSpan.TicksPerDay * n ? ticks : t.AddDays(-n).Ticks;
        }
        // All four lists move by the same number of days, so the distances between their dates
        // stay the same, apart from dates that Back leaves alone.
        foreach (var r in user.shopRecords ?? new()) if (r != null) r.lastUpdateTicks = Back(r.lastUpdateTicks);
        foreach (var r in user.stageRecordDates ?? new()) if (r != null) r.lastUpdateTicks = Back(r.lastUpdateTicks);
        foreach (var r in user.purchaseRecords ?? new()) if (r != null) r.purchaseDateTicks = Back(r.purchaseDateTicks);
        foreach (var r in user.rewardPassRecord ?? new()) if (r != null) r.startAtTicks = Back(r.startAtTicks);
        user.Save();
    }

    void ForcePurchaseAvailable()
    {
        var purchasing = AppService.purchasingService;
        if (purchasing == null)
        {
            Log.Warning("[DebugMenuBase] Force purchaseAvailable: there is no purchase service.");
            return;
        }
        purchasing.ForceEnable(true);
    }

    void ClearAllStage()
    {
        var levels = master.level.GetAll();
        // Max throws on an empty sequence, so an empty table has to be turned away first.
        if (levels.Count == 0)
        {
            Log.Warning("[DebugMenuBase] Clear All Stage: the level table is empty.");
            return;
        }
        // Stores one more than the highest level: with levels 1 to 30 the value is 31.
        user.clearedMaxStageNumber = levels.Max(l => l.level) + 1;
        user.Save();
    }

    static void SelectLocale(string code)
    {
        // No list of languages counts as the language being unavailable, so the current one stays.
        if (LocalizationUtil.availableLocales == null || !LocalizationUtil.availableLocales.Contains(code))
        {
            Log.Warning($"[DebugMenuBase] the string table has no language '{code}'.");
            return;
        }
        // Selecting a language raises the change event, which re-localises the tables.
        _ = LocalizationUtil.ChangeLocale(code);
    }

    void RewardPassProgress()
    {
        // Changes the records in memory only; the next save of the user data writes them.
        foreach (var r in user.rewardPassRecord) r?.Progress(10);
    }

    void ScheduleNotification()
    {
        // Takes a random row of group 1, so repeated clicks can schedule different texts.
        var row = master.notification.RandomGet(1);
        if (row == null)
        {
            Log.Warning("[DebugMenuBase] 60s後通知: notification group 1 has no rows.");
            return;
        }
        MobileNotification.AddSchedule(row.title, row.description, 1, 60);
    }

    public void AddTrainingPackData()
    {
        var packs = master.trainingPack.GetAll();
        if (packs.Count == 0)
        {
            Log.Warning("[DebugMenuBase] 訓練パック+1: the training-pack table is empty.");
            return;
        }
        // Each click picks one pack at random and hands it out through ApplyRewards as a reward of
        // amount 1, instead of editing the save lists directly.
        var pack = packs[SharedRandom.Range(0, packs.Count)];
        user.ApplyRewards(new[] { new RewardData { resourceType = ResourceType.TrainingPack, amount = 1, rewardId = pack.id } });
    }

    public void OpenCaloriteEffectView() => Hooked(DebugMenuHooks.openCalorieEffects, "calorie effects");

    /// <summary>
    /// The grid's lambdas read the hook field on the click and pass its value here, so a hook set
    /// after ManualStart is still found.
    /// </summary>
    static void Hooked(Action hook, string what)
    {
        if (hook == null)
        {
            Log.Warning($"[DebugMenuBase] {what}: that part is not in this build.");
            return;
        }
        hook();
    }

    static bool DataUpdateEnabled() => DebugMenuHooks.getDataUpdateEnabled?.Invoke() ?? false;
    static string DataUpdateCaptionFor(bool value) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", DataUpdateCaption, value ? "True" : "False");

    void ToggleDataUpdate()
    {
        if (DebugMenuHooks.setDataUpdateEnabled == null)
        {
            Log.Warning("[DebugMenuBase] データアプデ: the data-update switch is not in this build.");
            return;
        }
        bool value = DataUpdateEnabled();
        // The state can have been changed elsewhere since the caption was written, so both
        // captions are tried. If the switch is on but the button still ends in "False", the second
        // search finds it.
        var button = FindButton(DataUpdateCaptionFor(value)) ?? FindButton(DataUpdateCaptionFor(!value));
        DebugMenuHooks.setDataUpdateEnabled(!value);
        if (button != null) SetCaption(button, DataUpdateCaptionFor(!value));
    }

    /// <summary>
    /// Looks only among the active grid buttons and answers null when none has the name.
    /// </summary>
    Button FindButton(string name) => debugButtons.FirstOrDefault(b => b.gameObject.name == name);

    // ---- template ----

    internal static GameObject Build()
    {
        // The component goes on the root and the widgets under a child image, so hiding that child
        // leaves the menu itself active.
        var root = ScreenKit.Fill("DebugMenu", null);
        var menu = root.gameObject.AddComponent<DebugMenuBase>();
        var visible = ScreenKit.Image("Visible", root, new Color(0.05f, 0.05f, 0.1f, 0.92f));
        menu.visibleRoot = visible.gameObject;
        var v = visible.rectTransform;

        var title = ScreenKit.Label("Title", v, "DEBUG MENU", 64, new Color(1f, 0.85f, 0.35f), TextAlignment.MiddleLeft);
        Place(title.rectTransform, 40, 40, 700, 90);
        // The position is the button's centre, measured from the top right corner: a margin of 40
        // plus half of 220 and half of 90.
        menu.closeButton = Button(v, "Close", "CLOSE", new Vector2(-40 - 110, -40 - 45), new Vector2(220, 90), Palette.Hp, topRight: true);

        menu.versionsText = Text(v, "Versions", 36, 40, 140, 500, 140);
        menu.resolutionText = Text(v, "Resolution", 36, 40, 290, 500, 50);
        menu.testGroupText = Text(v, "TestGroups", 30, 560, 140, 480, 380);
        menu.testGroupText.color = new Color(0.75f, 0.9f, 1f);

        menu.fpsToggle = Toggle(v, "FpsToggle", "FPS view", 40, 360);
        menu.lvMoveToggle = Toggle(v, "LvMoveToggle", "Level buttons", 40, 450);
        // These positions are centres too: 40 + 230 with width 460 covers 40 to 500, and the next
        // button covers 540 to 1040.
        menu.abTestResetButton = Button(v, "AbTestReset", "Reset A/B groups", new Vector2(40 + 230, -560), new Vector2(460, 90), Palette.Ui);
        menu.mediationDebuggerButton = Button(v, "MediationDebugger", "Ad debugger", new Vector2(540 + 250, -560), new Vector2(500, 90), Palette.Ui);

        var grid = ScreenKit.Rect("DebugButtons", v, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -640), new Vector2(-60, 0));
        grid.pivot = new Vector2(0.5f, 1f);
        // The grid is anchored across the full width, so -60 leaves 30 free on each side. With the
        // pivot at the top edge it starts 640 below the panel's top and reaches 1240 down.
        grid.sizeDelta = new Vector2(-60, 1240);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(330, 118);
        layout.spacing = new Vector2(12, 14);
        layout.constraint = GridConstraint.FixedColumnCount;
        // Three columns of 330 with two gaps of 12 are 1014 wide. The 27 buttons of ManualStart
        // fill nine rows, 9 x 118 + 8 x 14 = 1174 high; a tenth row would need 1306 and pass the
        // grid's 1240.
        layout.constraintCount = 3;
        menu.debugButtonRoot = grid;

        // The template hangs under the root and not in the grid, so it takes no cell and
        // debugButtons does not list it.
        var prefab = ScreenKit.Button("DebugButton", root, "", Vector2.Zero, new Vector2(330, 118), Palette.UiGreen, null);
        var bg = prefab.GetComponent<Image>();
        bg.sprite = GameSprites.Get("ui_button_green");
        bg.type = ImageType.Sliced;
        // White leaves the sprite's own colours untinted.
        bg.color = Color.white;
        var label = prefab.GetComponentInChildren<Label>(true);
        label.fontSize = 34;
        label.wrap = true;
        prefab.gameObject.SetActive(false);
        menu.debugButtonPrefab = prefab;
        return root.gameObject;
    }

    /// <summary>
    /// Takes distances from the parent's top left corner. The vertical axis points up, so top is
    /// negated: left 40 and top 140 become (40, -140).
    /// </summary>
    static void Place(RectTransform rt, float left, float top, float width, float height)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(left, -top);
        rt.sizeDelta = new Vector2(width, height);
    }

    static Label Text(RectTransform parent, string name, float size, float left, float top, float width, float height)
    {
        var l = ScreenKit.Label(name, parent, "", size, Color.white, TextAlignment.UpperLeft);
        Place(l.rectTransform, left, top, width, height);
        l.wrap = true;
        return l;
    }

    static Button Button(RectTransform parent, string name, string caption, Vector2 position, Vector2 size, Color color, bool topRight = false)
    {
        var b = ScreenKit.Button(name, parent, caption, Vector2.Zero, size, color, null);
        var rt = (RectTransform)b.transform;
        // The position counts from the chosen corner, so with topRight a negative x moves the
        // button into the panel.
        rt.anchorMin = rt.anchorMax = topRight ? new Vector2(1, 1) : new Vector2(0, 1);
        rt.anchoredPosition = position;
        var img = b.GetComponent<Image>();
        // The colour passed in serves here to pick the sprite: Palette.Hp gives the gray one, any
        // other colour the blue one. The tint is then set to white, so a new colour alone does not
        // change the look.
        img.sprite = GameSprites.Get(color == Palette.Hp ? "ui_button_gray" : "ui_button_blue");
        img.type = ImageType.Sliced;
        img.color = Color.white;
        b.GetComponentInChildren<Label>(true).fontSize = 36;
        return b;
    }

    static Toggle Toggle(RectTransform parent, string name, string caption, float left, float top)
    {
        var rt = ScreenKit.Rect(name, parent, Vector2.Zero, Vector2.Zero);
        Place(rt, left, top, 460, 76);
        var hit = rt.gameObject.AddComponent<Image>();
        // An almost transparent image over the whole 460 x 76 row, so a click on the caption
        // switches the toggle as well as one on the box.
        hit.color = new Color(1, 1, 1, 0.08f);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        var box = ScreenKit.Rect("Box", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
        box.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.22f, 0.3f);
        var check = ScreenKit.Rect("Check", box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        var checkImage = check.gameObject.AddComponent<Image>();
        checkImage.sprite = GameSprites.Get("ui_check");
        // The check mark only shows the state; without raycasts, clicks pass it and reach the row
        // behind.
        checkImage.raycastTarget = false;
        toggle.graphic = checkImage;
        var label = ScreenKit.Label("Label", rt, caption, 38, Color.white, TextAlignment.MiddleLeft);
        // Starts the caption to the right of the box, which is 60 wide and centred at 44 and so
        // ends at 74, leaving a gap of 22.
        label.rectTransform.offsetMin = new Vector2(96, 0);
        return toggle;
    }
}
