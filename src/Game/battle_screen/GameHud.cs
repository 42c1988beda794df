/*
 * Drives the battle's on-screen display and turns its button presses into changes of the saved
 * stage state. The owner fills GameHud's public services, then calls StartWith, which wires the
 * gauge, panels and buttons; ReceiveWeaponChanged hands the current weapons to WeaponBar and a
 * pendulum to HitCounter. From then on UpdateDeltaTime ticks these parts, which poll their weapons
 * for cool-down and combo, while level-ups arrive as an event from the behavior receiver. The
 * accelerate and give-up buttons write to UserData, and a callback makes the battle recompute its
 * speed. StageProgressGauge works by itself, from kill counts passed to it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Battle;
using Localization;
using Quibel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.BattleScreen;

/// <summary>
/// The battle overlay: stage name, remaining time, experience gauge, weapon bar, pendulum hit counter,
/// condition icons, the accelerate and give-up buttons; it hosts the level-up panel and the result panel.
/// </summary>
public sealed class GameHud : MonoBehaviour
{
    public sealed class ConditionIcon
    {
        public enum ConditionIconType { Power = 0, CriticalMagnitude = 1, CriticalMultiplier = 2 }
        public ConditionIconType iconType;
        public Image icon;
    }

    [SerializeField] internal RectTransform _canvasRect;
    [SerializeField] internal Image _background;
    [SerializeField] internal PlayerExpGauge _playerExpGauge;
    [SerializeField] internal LevelUpPanel _levelUpPanel;
    [SerializeField] internal Label _stageName;
    [SerializeField] internal Label _progress;
    [SerializeField] internal GameResult _gameResult;
    [SerializeField] internal WeaponBar _weaponBar;
    [SerializeField] internal Button _accelerateButton;
    [SerializeField] internal Image _accelerateIconImage;
    [SerializeField] internal Sprite _accelerateIconSprite;
    [SerializeField] internal Sprite _accelerateIconSpriteBase;
    [SerializeField] internal CanvasGroup _accelerateLockedCanvasGroup;
    [SerializeField] internal CanvasGroup _accelerateTimeScaleCanvasGroup;
    [SerializeField] internal Label _accelerateTimeScaleText;
    [SerializeField] internal Button _giveUpButton;
    [SerializeField] internal HitCounter _hitCounter;
    public GameExpTutorialWipe gameExpTutorialWipe;
    /// <summary>The orb lesson's hand; its tip is the top of its rectangle.</summary>
    [SerializeField] internal RectTransform _expTutorialFinger;
    Player _player;
    Sequence _accelerateLockedSequence;
    Sequence _accelerateTimeScaleSequence;
    [SerializeField] internal ConditionIcon[] _conditionIcons = Array.Empty<ConditionIcon>();
    /// <summary>
    /// Rebuilt by StartWith from the serialized array. If two entries have the same type, the later
    /// one is the icon that gets switched.
    /// </summary>
    readonly Dictionary<ConditionIcon.ConditionIconType, Image> _conditionIconDict = new();
    Action _recalculateTimeScale;

    public MasterData master;
    public UserData userData;
    public UserBehaviorReceiver behavior;
    public SystemService system;
    public PopupService popups;

    public LevelUpPanel levelUpPanel => _levelUpPanel;
    public GameResult gameResult => _gameResult;
    public PlayerExpGauge expGauge => _playerExpGauge;
    public WeaponBar weaponBar => _weaponBar;
    public HitCounter hitCounter => _hitCounter;
    public Label progress => _progress;
    public Label stageName => _stageName;
    public Button accelerateButton => _accelerateButton;
    public Button giveUpButton => _giveUpButton;
    public CanvasGroup accelerateLocked => _accelerateLockedCanvasGroup;
    public CanvasGroup accelerateTimeScale => _accelerateTimeScaleCanvasGroup;
    public Image accelerateIcon => _accelerateIconImage;
    /// <summary>
    /// Read from userData on each use, so a replaced progress record is picked up without wiring
    /// the HUD again.
    /// </summary>
    UserData.StageProgress run => userData.stageProgress;

    public UIEvent onOpenPopup => _levelUpPanel.onOpenPopup;
    public UIEvent onClosedPopup => _levelUpPanel.onClosedPopup;

    /// <summary>
    /// The master, userData and behavior fields must be set before this call, because they are used
    /// here and passed on to the level-up panel.
    /// </summary>
    public void StartWith(Player player, Action recaluclateTimeScale)
    {
        _player = player;
        _recalculateTimeScale = recaluclateTimeScale;
        if (behavior != null)
        {
            // Removing before adding keeps a single subscription when StartWith runs again; two
            // would open the level-up panel twice for one level.
            behavior.ReceivePlayerLevelUpped -= ReceivePlayerLevelUp;
            behavior.ReceivePlayerLevelUpped += ReceivePlayerLevelUp;
        }
        if (_background != null) _background.enabled = false;
        // The gauge reads its progress through this delegate, and UpdateData on the next line
        // already calls it, so the order matters.
        _playerExpGauge.run = () => userData.stageProgress;
        _playerExpGauge.UpdateData();
        _levelUpPanel.master = master;
        _levelUpPanel.userData = userData;
        _levelUpPanel.behavior = behavior;
        _levelUpPanel.system = system;
        _levelUpPanel.Hide();
        // The gauge is locked, and so shown full and lit, while the level-up panel is open.
        // Closing the panel unlocks it, and it then shows the real experience again.
        _levelUpPanel.onOpenPopup.AddListener(_playerExpGauge.Lock);
        _levelUpPanel.onClosedPopup.AddListener(_playerExpGauge.Unlock);
        _gameResult.hud = this;
        _gameResult.gameObject.SetActive(false);
        // Old listeners are cleared first so that one press runs the handler once; a doubled
        // OnAccelerate would switch the speed and switch it straight back.
        _accelerateButton.onClick.RemoveAllListeners();
        _accelerateButton.onClick.AddListener(OnAccelerate);
        _accelerateLockedCanvasGroup.gameObject.SetActive(false);
        UpdateAccelerateButton();
        _giveUpButton.onClick.RemoveAllListeners();
        _giveUpButton.onClick.AddListener(ShowGiveUpPopup);
        _conditionIconDict.Clear();
        foreach (var c in _conditionIcons)
        {
            _conditionIconDict[c.iconType] = c.icon;
            c.icon.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // The receiver would otherwise go on holding this HUD and call it on level-ups after it is
        // destroyed.
        if (behavior != null) behavior.ReceivePlayerLevelUpped -= ReceivePlayerLevelUp;
    }

    public void UpdateDeltaTime(float dt)
    {
        _weaponBar.UpdateDeltaTime(dt);
        _playerExpGauge.UpdateDeltaTime(dt);
        _hitCounter.UpdateDeltaTime(dt);
        if (Game.AppRoot.AbTest.showConditionIcons) UpdateConditionIcons();
    }

    /// <summary>
    /// Call this again whenever the weapon set changes: the bar works on a copy of the list and the
    /// hit counter on one chosen pendulum, so neither notices a change by itself.
    /// </summary>
    public void ReceiveWeaponChanged(IReadOnlyList<Weapon> weapons)
    {
        _playerExpGauge.UpdateData();
        var shown = new List<Weapon>();
        // A weapon stays out of the bar if its master row says to ignore the slot, or if it has no
        // row at all, since the pattern does not match null.
        foreach (var w in weapons)
            if (w != null && master.weapon.Get(w.weaponId) is { ignoreWeaponSlot: false }) shown.Add(w);
        _weaponBar.ReloadData(shown);
        // Reset also drops the registered pendulum, so it has to come before the registration
        // below.
        _hitCounter.Reset();
        // The counter follows the pendulum with the lowest weapon id, whatever the list order: ids
        // 105 and 102 give 102. The search covers the full list, so a pendulum hidden from the bar
        // still counts. With no pendulum, null is registered and the counter stays idle.
        WeaponPendulum first = null;
        foreach (var w in weapons)
            if (w is WeaponPendulum p && (first == null || p.weaponId < first.weaponId)) first = p;
        _hitCounter.RegisterWeaponPendulum(first);
    }

    public void UpdateStageLabel()
    {
        int stage = run.stageId;
        // The lambda holds a local copy of the stage id, so it gives the same number however late
        // it is run.
        _stageName.Localized(() => string.Format(LocalizationUtil.Localize("STAGE_NAME_FORMAT"), stage));
    }

    /// <summary>The remaining time as "mm:ss"; written only when it changes.</summary>
    public void UpdateProgressText(int minutes, int seconds)
    {
        // The time as whole seconds identifies the text: 2 minutes 5 seconds gives 125. The field
        // starts at -1, which no real time matches, so the first call writes the label.
        int key = minutes * 60 + seconds;
        if (_progressKey == key) return;
        _progressKey = key;
        _progress.text = ClockText(minutes, seconds);
    }

    int _progressKey = -1;
    // "mm:ss" texts made once each: the label changes every second for the whole battle.
    static readonly string[] _clockTexts = new string[100 * 60];

    static string ClockText(int minutes, int seconds)
    {
        int key = minutes * 60 + seconds;
        // The table covers 00:00 to 99:59, keys 0 to 5999. A time outside it is formatted afresh
        // on each call instead of indexing past the array.
        if (key < 0 || key >= _clockTexts.Length)
            return minutes.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
        return _clockTexts[key] ??= minutes.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateProgressText(string text) => _progress.text = text;

    public void ReceivePlayerLevelUp(int fromLevel, int toLevel)
    {
        // Once the stage is decided, a late level-up must not open its panel over the result.
        if (run.cleared || run.failed) return;
        _levelUpPanel.Open(fromLevel, toLevel);
    }

    /// <summary>
    /// The result panel's active flag doubles as the record that a result was given. StartWith
    /// clears it for a new battle.
    /// </summary>
    public bool IsResultUiOn() => _gameResult.gameObject.activeSelf;

    public void SetCompleted(List<List<RewardData>> clearRewards, List<RewardData> rewards, bool rewardReceived, bool reward50Received, bool reward100Received, float remainHp, int reviveCount)
    {
        // The first result wins: with the panel up, a later completion or failure is ignored and
        // cannot overwrite what the player sees.
        if (IsResultUiOn()) return;
        _gameResult.gameObject.SetActive(true);
        _gameResult.SetCompleted(clearRewards, rewards, rewardReceived, reward50Received, reward100Received, remainHp, reviveCount);
    }

    public void SetFailed(List<RewardData> rewards)
    {
        if (IsResultUiOn()) return;
        _gameResult.gameObject.SetActive(true);
        _gameResult.SetFailed(rewards);
    }

    /// <summary>Where collected orbs fly: the gauge icon, in the battle's world coordinates.</summary>
    public Vector2 GetExpGaugeScreenPosition()
    {
        // Despite the method's name, the result is in world units whenever a main camera exists;
        // the icon's screen point is only the step between. Without a camera that screen point is
        // returned as it is.
        var cam = Camera.main;
        var iconRect = _playerExpGauge.icon.rectTransform;
        var screen = RectTransformUtility.WorldToScreenPoint(null, iconRect.position);
        if (cam == null) return screen;
        var world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector2(world.X, world.Y);
    }

    public bool expTutorialWipeShown => gameExpTutorialWipe != null && gameExpTutorialWipe.gameObject.activeInHierarchy;
    public RectTransform expTutorialFinger => _expTutorialFinger;

    /// <summary>Puts the lesson's hand just under an orb's screen position, or hides it (none).</summary>
    public void PointExpTutorialFinger(Vector2? orbScreen)
    {
        if (_expTutorialFinger == null) return;
        bool shown = orbScreen.HasValue;
        if (_expTutorialFinger.gameObject.activeSelf != shown) _expTutorialFinger.gameObject.SetActive(shown);
        // Screen y grows upwards, so subtracting the gap puts the hand below the orb: an orb at y
        // 400 places it at 382.
        if (shown) _expTutorialFinger.position = new Vector3(orbScreen.Value.X, orbScreen.Value.Y - ExpTutorialFingerGap, 0f);
    }

    /// <summary>Screen pixels between an orb's centre and the tip of the hand under it.</summary>
    public const float ExpTutorialFingerGap = 18f;

    /// <summary>
    /// A hand that is hidden, or whose parent is, contains no point, so it cannot claim touches
    /// where it last stood.
    /// </summary>
    public bool ExpTutorialFingerContains(Vector2 screen)
        => _expTutorialFinger != null && _expTutorialFinger.gameObject.activeInHierarchy && _expTutorialFinger.worldRect.Contains(screen);

    public void ShowExpTutorialWipe() { if (gameExpTutorialWipe != null) gameExpTutorialWipe.gameObject.SetActive(true); }
    public void hideExpTutorialWipe() { if (gameExpTutorialWipe != null) gameExpTutorialWipe.gameObject.SetActive(false); }

    void OnAccelerate()
    {
        SoundManager.Instance?.PlaySe("click3");
        // Acceleration is open only on stages up to the highest one cleared. With stage 5 cleared,
        // stage 5 can be sped up, while stage 6 shows the lock hint and changes nothing.
        if (run.stageNumber > userData.clearedMaxStageNumber)
        {
            ShowLockDescription();
            return;
        }
        var s = master.gameSettings;
        float fast = userData.isNoAds ? s.accelerationVipTimeScale : s.accelerationTimeScale;
        // The test asks whether a faster speed is available, not whether the stage is accelerated.
        // If the scales were 2 and, without ads, 3, a player who gains the latter while at 2 goes
        // to 3 on the next press and back to the base speed on the one after.
        if (fast > userData.stageTimeScale)
        {
            userData.stageTimeScale = fast;
            ShowAccelerateTimeScale(fast);
        }
        else
        {
            userData.stageTimeScale = s.baseTimeScale;
        }
        UpdateAccelerateButton();
        // Only the stored scale has changed so far; the battle takes it over through this
        // callback, so it must run after the assignment.
        _recalculateTimeScale?.Invoke();
    }

    /// <summary>After a revive: the failure set the speed to 1; the battle goes on at the speed the player chose.</summary>
    public void ReapplyTimeScale()
    {
        UpdateAccelerateButton();
        _recalculateTimeScale?.Invoke();
    }

    public void UpdateAccelerateButton()
    {
        // The comparison uses the ordinary accelerated scale for players without ads too, so any
        // speed at or above it shows the base sprite.
        _accelerateIconImage.sprite = userData.stageTimeScale < master.gameSettings.accelerationTimeScale ? _accelerateIconSprite : _accelerateIconSpriteBase;
        _accelerateIconImage.SetNativeSize();
    }

    public void ShowLockDescription() => PlayHint(_accelerateLockedCanvasGroup, ref _accelerateLockedSequence);

    public void ShowAccelerateTimeScale(float fast)
    {
        _accelerateTimeScaleText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationUtil.Localize("ACCELERATE_SPEED_FORMAT"), fast);
        PlayHint(_accelerateTimeScaleCanvasGroup, ref _accelerateTimeScaleSequence);
    }

    /// <summary>
    /// Fades a hint in, holds it and fades it out, 2 seconds in all (0.25, 1.5, 0.25), then
    /// deactivates it. The sequence is passed by reference so that the caller's field holds the
    /// running one for the next call to stop.
    /// </summary>
    static void PlayHint(CanvasGroup group, ref Sequence sequence)
    {
        group.gameObject.SetActive(true);
        // A sequence left running would fight over the alpha and, at its end, hide the hint that
        // has just been restarted.
        sequence?.Kill(false);
        sequence = null;
        group.alpha = 0f;
        var g = group;
        sequence = Tween.Sequence()
            .Append(g.TweenFade(1f, 0.25f).SetEase(Ease.InCubic))
            .AppendInterval(1.5f)
            .Append(g.TweenFade(0f, 0.25f).SetEase(Ease.OutCubic))
            .AppendCallback(() => g.gameObject.SetActive(false));
    }

    public void ShowGiveUpPopup()
    {
        SoundManager.Instance?.PlaySe("click3");
        // Confirming only raises the giveUp flag on the stage progress; nothing here ends the
        // battle. The progress is looked up at the moment of the click.
        popups?.Open(new PopupView.Param
        {
            title = LocalizationUtil.Localize("GAME_GIVE_UP_TITLE"),
            message = LocalizationUtil.Localize("GAME_GIVE_UP_MESSAGE"),
            okButtonTitle = LocalizationUtil.Localize("DIALOG_YES"),
            cancelButtonTitle = LocalizationUtil.Localize("DIALOG_NO"),
            onOkClicked = () => run.giveUp = true,
        });
    }

    public void UpdateConditionIcons()
    {
        if (_player == null) return;
        // Modifiers are summed over the active effects and an icon shows only for a positive
        // total, so a boost of 0.3 beside a penalty of 0.5 leaves it hidden.
        float power = 0f, magnitude = 0f, multiplier = 0f;
        foreach (var e in _player.conditionEffectList)
        {
            power += e.powerModifier;
            magnitude += e.criticalMagnitudeThresholdModifier;
            multiplier += e.criticalMultiplierModifier;
        }
        Show(ConditionIcon.ConditionIconType.Power, power > 0f);
        Show(ConditionIcon.ConditionIconType.CriticalMagnitude, magnitude > 0f);
        Show(ConditionIcon.ConditionIconType.CriticalMultiplier, multiplier > 0f);
    }

    void Show(ConditionIcon.ConditionIconType type, bool on)
    {
        // A type without an icon is ignored, and the object is switched only on a real change
        // because this runs every tick.
        if (_conditionIconDict.TryGetValue(type, out var img) && img.gameObject.activeSelf != on) img.gameObject.SetActive(on);
    }

    /// <summary>Kill progress; the battle leaves it alone.</summary>
    public void OnEnemyDead(int killed, int total) { }
}

/// <summary>The pendulum's hit counter: shows the combo while it grows and hides on any drop.</summary>
public sealed class HitCounter : MonoBehaviour
{
    [SerializeField] internal GameObject _root;
    [SerializeField] internal Label _hitCountText;
    WeaponPendulum _firstPendulum;
    int _comboCount;
    public UserBehaviorReceiver behavior;

    public int comboCount => _comboCount;
    public GameObject root => _root;

    public void Reset()
    {
        _comboCount = 0;
        _root.SetActive(false);
        _firstPendulum = null;
    }

    /// <summary>
    /// Call after Reset, which clears the reference. Passing null is allowed and stops the polling.
    /// </summary>
    public void RegisterWeaponPendulum(WeaponPendulum pendulum) => _firstPendulum = pendulum;

    public void UpdateDeltaTime(float dt)
    {
        // Without a pendulum nothing is polled and a running pop stands still.
        if (_firstPendulum == null) return;
        // The combo is polled, so several hits between two ticks show as one step: from 3 to 6
        // pops once and reports 6.
        int n = _firstPendulum.comboCount;
        if (n > _comboCount)
        {
            _root.SetActive(true);
            _comboCount = n;
            _hitCountText.text = ComboText(n);
            _hitCountText.transform.localScale = new Vector3(PopScale, PopScale, 1f);
            _popTime = 0f;
            behavior?.OnPendulumComboIncrement(n);
        }
        else if (n < _comboCount)
        {
            // The stored count restarts from zero rather than from the lower value, so the next
            // positive combo counts as growth and shows the counter again.
            _comboCount = 0;
            _root.SetActive(false);
            behavior?.OnPendulumComboReset();
        }
        StepPop(dt);
    }

    // The count pops to 1.2 and eases back to 1 in 0.2 s. Stepped here rather than by a tween: the combo grows
    // on most hits, and a tween per hit would be made and dropped again and again.
    const float PopScale = 1.2f, PopTime = 0.2f;
    /// <summary>
    /// Infinity means that no pop is running; a new hit sets this to 0, which also restarts a pop
    /// halfway through.
    /// </summary>
    float _popTime = float.PositiveInfinity;

    void StepPop(float dt)
    {
        if (_popTime > PopTime) return;
        _popTime += dt;
        // The clamp makes the last step land on the end of the curve even when a frame overshoots:
        // 0.19 s plus a 0.03 s tick gives 0.22 s, which still counts as 1.
        float t = Math.Clamp(_popTime / PopTime, 0f, 1f);
        var to = new Vector3(1f, 1f, 1f);
        var from = new Vector3(PopScale, PopScale, 1f);
        _hitCountText.transform.localScale = Vector3.Lerp(from, to, EaseCurve.Evaluate(TweenRunner.defaultEase, t));
        if (_popTime >= PopTime) _popTime = float.PositiveInfinity;
    }

    // Counts as texts, all made with the first counter: the count changes on most hits of a long battle.
    static readonly string[] _comboTexts = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Counts from 0 to 999 come from the table; others are formatted when asked for.
    /// </summary>
    static string ComboText(int n)
        => n >= 0 && n < _comboTexts.Length ? _comboTexts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The weapons the avatar carries, each with its cool-down fill and upgrade count.</summary>
public sealed class WeaponBar : UITableView, IUITableViewDataSource, IUITableViewMargin, IUITableViewDelegate, IUpdatable
{
    [SerializeField] internal WeaponBarCell _cell;
    readonly List<Weapon> _weapons = new();

    public IReadOnlyList<Weapon> weapons => _weapons;

    public void ReloadData(IReadOnlyList<Weapon> weapons)
    {
        // The bar keeps its own list, so the caller may go on changing the one it passed.
        _weapons.Clear();
        _weapons.AddRange(weapons);
        // The table asks these three roles for its rows, and this object plays all of them; they
        // are set before ReloadData so that the reload finds them.
        dataSource = this;
        marginDataSource = this;
        @delegate = this;
        ReloadData();
    }

    public void UpdateDeltaTime(float dt)
    {
        // Rows without a loaded cell are skipped; UpdateData gives them their weapon when they
        // appear.
        for (int i = 0; i < _weapons.Count; i++)
            if (TryGetLoadedCell<WeaponBarCell>(i, out var cell)) cell.UpdateDeltaTime(dt);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _weapons.Count;
    /// <summary>
    /// With the two margins of 5 below, a row takes 110 units along the bar, so four weapons need
    /// 440.
    /// </summary>
    public float LengthForCellInTableView(UITableView tableView, int index) => 100f;
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => 5f;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => 5f;
    /// <summary>
    /// A recycled cell may still show another weapon here; its content is set in the will-appear
    /// callback, which looks the weapon up by index.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) => GetLoadedCell<WeaponBarCell>(index).UpdateData(_weapons[index]);
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>
/// One weapon's slot in the bar. UpdateData binds it to a weapon and sets the icon and upgrade
/// count; after that each tick refreshes only the cool-down fill.
/// </summary>
public sealed class WeaponBarCell : UITableViewCell
{
    [SerializeField] internal Image _guage;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _upgrade;
    Weapon _data;
    int _shownUpgrades = -1;

    public Image gauge => _guage;
    public Label upgrade => _upgrade;

    public void UpdateData(Weapon weapon)
    {
        _data = weapon;
        var row = UserDataEnvironment.masterData.weapon.Get(weapon.weaponId);
        _icon.sprite = row?.icon;
        if (row != null) _icon.color = row.colorForIcon;
        // Forgetting the shown count forces the label to be rewritten, since a recycled cell may
        // carry another weapon's number.
        _shownUpgrades = -1;
        ShowUpgrades();
    }

    void ShowUpgrades()
    {
        int n = _data.upgradeCount;
        if (n == _shownUpgrades) return;
        _shownUpgrades = n;
        // A weapon without upgrades shows an empty label rather than a zero.
        _upgrade.text = n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // A cell can be ticked before it has been given a weapon.
        if (_data == null) return;
        _guage.fillAmount = CoolDownFill(_data.remainingCoolTime, _data.coolTime);
    }

    /// <summary>How ready a weapon is, 0 to 1; a weapon without a cool time is always ready (full, never NaN).</summary>
    public static float CoolDownFill(double remaining, double coolTime)
    {
        // The negated test also catches a cool time that is NaN, which a plain "less than or equal
        // to zero" would let through.
        if (!(coolTime > 0) || double.IsNaN(remaining)) return 1f;
        // With 1 second left of 4 the fill is 0.75. The clamp holds it at 0 when more time remains
        // than the cool time and at 1 when the remainder is negative.
        return (float)Math.Clamp(1.0 - remaining / coolTime, 0.0, 1.0);
    }
}

/// <summary>Kill progress with a boss icon that reddens; ready for a scene that shows it.</summary>
public sealed class StageProgressGauge : MonoBehaviour, IUpdatable
{
    [SerializeField] internal Slider _gauge;
    [SerializeField] internal Transform _bossIconRoot;
    [SerializeField] internal Image _bossIcon;
    [SerializeField] internal Label _stageText;
    /// <summary>
    /// Asked anew at each kill; the default answers no, so the gauge works without being wired.
    /// </summary>
    public Func<bool> failed = () => false;

    public void OnEnemyDead(int killed, int total)
    {
        _gauge.wholeNumbers = true;
        _gauge.minValue = 0;
        _gauge.maxValue = total;
        _gauge.value = killed;
        float p = Progress(killed, total, failed());
        // Green and blue fade as kills rise: 5 of 20 gives 0.75 for both, and the last kill or a
        // failure gives pure red.
        _bossIcon.color = new Color(1f, 1f - p, 1f - p, 1f);
        // The failure punch below loops without end, so it must be stopped before another starts,
        // and the scale is set again because a stopped punch can leave it anywhere.
        _bossIconRoot.KillTweens();
        _bossIconRoot.localScale = new Vector3(0.9f, 0.9f, 1f);
        if (failed()) _bossIconRoot.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1f, 10, 1f).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Share of the kills; a stage with no enemies counts as complete (full, never NaN).</summary>
    public static float Progress(int killed, int total, bool failed)
    {
        if (failed || total <= 0) return 1f;
        // The cast comes before the division; whole-number division would give 0 until the last
        // kill.
        return Math.Clamp((float)killed / total, 0f, 1f);
    }

    public void UpdateStageLabel() { }
    public void UpdateDeltaTime(float dt) { }
}
