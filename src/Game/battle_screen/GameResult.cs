/*
 * Shows the outcome of a battle on one reusable panel driven by either SetFailed or SetCompleted,
 * both of which fill the drops grid through UpdateView. A failure is interactive at once and can
 * offer a revive; a clear runs a coroutine that shows the banner, a possible weapon popup and the
 * star flashes before any button appears, then offers to double the drops. The drops stay in one
 * shared list until the player closes the panel or the application quits, and the closed flag lets
 * only one of those two apply and save them. Reviving leaves by a third way, which hides the panel
 * and resumes the battle without applying anything. The popup class signals its end to the waiting
 * coroutine by deactivating its own object.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Game.Screens.Rewards;
using Localization;
using Quibel;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>
/// The result of a battle: for a clear the win banner, the weapon-unlock popup, the remaining HP, the three
/// clear stars with their rewards and the drops; for a failure the drops and a revive. Both offer the
/// doubling of the drops; closing applies them, saves, may show an interstitial and goes home.
/// </summary>
public sealed class GameResult : MonoBehaviour
{
    [SerializeField] internal CanvasGroup _win;
    [SerializeField] internal CanvasGroup _resultRoot;
    [SerializeField] internal GameObject _completeTitle;
    [SerializeField] internal GameObject _failedTitle;
    [SerializeField] internal GameObject _remainPadding;
    [SerializeField] internal GameObject _remainHpRoot;
    [SerializeField] internal Label _remainHpText;
    [SerializeField] internal Material _rewardMaterial;
    [SerializeField] internal ToggleImage _clearReward;
    [SerializeField] internal ToggleImage _clearReward50;
    [SerializeField] internal ToggleImage _clearReward100;
    [SerializeField] internal RewardTableView _clearRewardTableView;
    [SerializeField] internal RewardTableView _battleRewardTableView;
    /// <summary>The headings over the two grids, shown only over a grid that holds something.</summary>
    [SerializeField] internal GameObject _clearRewardTitle;
    [SerializeField] internal GameObject _battleRewardTitle;
    [SerializeField] internal Button _closeButton;
    [SerializeField] internal Button _x2RewardButton;
    [SerializeField] internal Image _x2RewardAdIcon;
    [SerializeField] internal Label _x2RewardCountText;
    [SerializeField] internal GameObject _x2RewardLoading;
    [SerializeField] internal Button _reviveRewardButton;
    [SerializeField] internal Image _reviveRewardAdIcon;
    [SerializeField] internal Label _reviveRewardCountText;
    [SerializeField] internal GameObject _reviveRewardLoading;
    [SerializeField] internal GameResultUnlockPopup _unlockPopup;
    /// <summary>
    /// Shared by the doubling and revive ads, so only one can run at a time, and closing is refused
    /// while it is set.
    /// </summary>
    bool _isPlayingReward;
    /// <summary>
    /// Set only by a watched doubling ad; closing then skips the interstitial.
    /// </summary>
    bool _isPlayedX2Reward;
    /// <summary>
    /// Holds the caller's own list, not a copy. Doubling changes its items in place, and closing or
    /// quitting applies whatever they hold at that moment.
    /// </summary>
    List<RewardData> _rewards = new();
    bool _closed;
    /// <summary>
    /// One material per star, so each star can flash without lighting the other two.
    /// </summary>
    readonly Material[] _starMaterials = new Material[3];

    /// <summary>
    /// Must be assigned before either Set method or Update runs, because master, user, system and
    /// run all read through it unchecked.
    /// </summary>
    public GameHud hud;
    /// <summary>Where closing goes when it is not the comic (the home screen); tests and the scripted player read it.</summary>
    public Action<Type, object> changeView = (t, p) => AppService.viewController.ChangeView(t, p);
    public event Action closed;

    public bool isPlayingReward => _isPlayingReward;
    public bool isPlayedX2Reward => _isPlayedX2Reward;
    public bool isClosed => _closed;
    public IReadOnlyList<RewardData> rewards => _rewards;
    public Button closeButton => _closeButton;
    public Button x2RewardButton => _x2RewardButton;
    public Button reviveRewardButton => _reviveRewardButton;
    public Label remainHpText => _remainHpText;
    /// <summary>
    /// The index is the star's rule in CoCompleted: 0 needs HP left, 1 needs no revive, 2 needs at
    /// least half HP. The toggle value is inverted: on means still empty, off means earned.
    /// </summary>
    public ToggleImage[] stars => new[] { _clearReward, _clearReward50, _clearReward100 };
    public RewardTableView clearRewardTable => _clearRewardTableView;
    public RewardTableView battleRewardTable => _battleRewardTableView;
    public GameResultUnlockPopup unlockPopup => _unlockPopup;
    public GameObject completeTitle => _completeTitle;
    public GameObject failedTitle => _failedTitle;
    public GameObject clearRewardTitle => _clearRewardTitle;
    public GameObject battleRewardTitle => _battleRewardTitle;
    /// <summary>The result can be closed: the close button is up and nothing is animating it away.</summary>
    public bool readyToClose => !_closed && _closeButton.gameObject.activeInHierarchy && _closeButton.interactable;

    MasterData master => hud.master;
    UserData user => hud.userData;
    SystemService system => hud.system;
    UserData.StageProgress run => user.stageProgress;
    string StageIdText => run.stageId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both Set methods call this after EmptyClearRewards, since ShowTitles at its middle reads the
    /// cell counts of both grids.
    /// </summary>
    public void UpdateView(List<RewardData> rewards)
    {
        // Removing before adding keeps a single subscription however often the panel is shown; a
        // second one would call OnQuitting twice.
        App.quitting -= OnQuitting;
        App.quitting += OnQuitting;
        _rewards = rewards ?? new List<RewardData>();
        _battleRewardTableView.gameObject.SetActive(true);
        _battleRewardTableView.ReloadData(_rewards);
        ShowTitles();
        // Rolls the daily counters over to the current day before they are read, so yesterday's
        // doublings do not use up today's limit.
        user.DateTimeUpdate();
        int limit = master.gameSettings.dailyX2RewardCountLimit;
        _x2RewardButton.interactable = _rewards.Count > 0 && user.dailyX2RewardCount < limit;
        // Shows what is left, not what is used: with a limit of 5 and 2 used it reads 3/5.
        _x2RewardCountText.text = $"{limit - user.dailyX2RewardCount}/{limit}";
        LayOutAdButton(_x2RewardAdIcon, _x2RewardCountText);
        int reviveLimit = master.gameSettings.reviveLimit;
        _reviveRewardButton.interactable = run.reviveCount < reviveLimit;
        _reviveRewardCountText.text = $"{reviveLimit - run.reviveCount}/{reviveLimit}";
        LayOutAdButton(_reviveRewardAdIcon, _reviveRewardCountText);
    }

    /// <summary>
    /// With no ad icon to make room for, the count starts 150 units further left, gains 160 in
    /// width and is centred.
    /// </summary>
    void LayOutAdButton(Image adIcon, Label count)
    {
        bool noAds = user.isNoAds;
        adIcon.gameObject.SetActive(!noAds);
        var rt = count.rectTransform;
        if (noAds)
        {
            rt.anchoredPosition = new Vector2(10f, 14f);
            rt.sizeDelta = new Vector2(-10f, 80f);
            count.alignment = Engine.Text.TextAlignment.MiddleCenter;
        }
        else
        {
            rt.anchoredPosition = new Vector2(160f, 14f);
            rt.sizeDelta = new Vector2(-170f, 80f);
            count.alignment = Engine.Text.TextAlignment.MiddleLeft;
        }
    }

    // A result shown again (a clear after a revive) starts without the earlier result's clear rewards.
    void EmptyClearRewards()
    {
        if (_clearRewardTableView.cellParams.Count > 0) _clearRewardTableView.ReloadData(Array.Empty<RewardData>());
    }

    /// <summary>
    /// Reads the cell counts, so it has to run after a grid is reloaded, never before.
    /// </summary>
    void ShowTitles()
    {
        _clearRewardTitle?.SetActive(_clearRewardTableView.cellParams.Count > 0);
        _battleRewardTitle?.SetActive(_battleRewardTableView.cellParams.Count > 0);
    }

    /// <summary>
    /// Runs again for each result shown on this panel; without the removal the handlers would pile
    /// up and one tap would run them several times.
    /// </summary>
    void Wire()
    {
        _closeButton.onClick.RemoveAllListeners();
        _closeButton.onClick.AddListener(OnClickedClose);
        _x2RewardButton.onClick.RemoveAllListeners();
        _x2RewardButton.onClick.AddListener(OnClickX2Reward);
        _reviveRewardButton.onClick.RemoveAllListeners();
        _reviveRewardButton.onClick.AddListener(OnClickReviveReward);
    }

    /// <summary>
    /// Shows the whole result at once, with no animation. The caller must have the object active,
    /// since Revive deactivates it and neither Set method turns it back on.
    /// </summary>
    public void SetFailed(List<RewardData> rewards)
    {
        _closed = false;
        // Closing deactivates this root, so a later result has to turn it on again.
        _resultRoot.gameObject.SetActive(true);
        _resultRoot.alpha = 1f;
        _win.gameObject.SetActive(true);
        _win.alpha = 0f;
        _failedTitle.SetActive(true);
        _completeTitle.SetActive(false);
        // A failure earns no star and no clear reward: every star shows empty, and the clear grid is empty.
        foreach (var star in stars) star.SetValue(true);
        EmptyClearRewards();
        UpdateView(rewards);
        _remainHpRoot.SetActive(false);
        _remainPadding.SetActive(false);
        Wire();
        _closeButton.gameObject.SetActive(true);
        _closeButton.interactable = true;
        _x2RewardButton.gameObject.SetActive(false);
        // While this tutorial step is registering, the revive is withheld and closing is the one
        // button left.
        bool tutorial = AppService.instanceExists && AppService.tutorialController.IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        _reviveRewardButton.gameObject.SetActive(!tutorial);
        _unlockPopup.gameObject.SetActive(false);
    }

    /// <summary>
    /// Each received flag marks a star earned in an earlier clear: it shows as earned from the
    /// start and does not flash or pay again. remainHp is a fraction, so 0.5 means half. The
    /// clearRewards list is emptied from its end as stars flash, so the caller's list is changed.
    /// </summary>
    public void SetCompleted(List<List<RewardData>> clearRewards, List<RewardData> rewards, bool rewardReceived, bool reward50Received, bool reward100Received, float remainHp, int reviveCount)
    {
        _closed = false;
        _resultRoot.gameObject.SetActive(true);
        _resultRoot.alpha = 0f;
        _win.gameObject.SetActive(true);
        _win.alpha = 0f;
        _completeTitle.SetActive(true);
        _failedTitle.SetActive(false);
        EmptyClearRewards();
        UpdateView(rewards);
        _remainHpRoot.SetActive(true);
        _remainPadding.SetActive(true);
        var stars = this.stars;
        // Not yet received becomes on, the empty look, which also makes the star eligible to flash
        // in CoCompleted.
        bool[] on = { !rewardReceived, !reward50Received, !reward100Received };
        for (int i = 0; i < 3; i++)
        {
            stars[i].SetValue(on[i]);
            _starMaterials[i] = new Material(_rewardMaterial ?? EffectShaders.CreateAdditiveFlash());
            _starMaterials[i].SetFloat("_Additive", 0f);
            stars[i].image.material = _starMaterials[i];
        }
        // All buttons stay hidden until CoCompleted ends, so the player cannot close in the middle
        // of the star sequence.
        _closeButton.gameObject.SetActive(false);
        _x2RewardButton.gameObject.SetActive(false);
        _reviveRewardButton.gameObject.SetActive(false);
        _unlockPopup.gameObject.SetActive(false);
        // Starts at 0 percent; the real figure replaces it once the unlock popup is out of the
        // way.
        _remainHpText.Localized(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationUtil.Localize("GAME_RESULT_REMAIN_HP"), 0, reviveCount));
        SoundManager.Instance?.PlaySe("Win sound 10");
        StartCoroutine(CoCompleted(clearRewards, remainHp, reviveCount));
    }

    /// <summary>
    /// Banner for 2 seconds, half a second of cross-fade, popup, stars, then drops and buttons.
    /// Quitting during it still applies the drops, because OnQuitting does not depend on how far
    /// this has got.
    /// </summary>
    IEnumerator CoCompleted(List<List<RewardData>> clearRewards, float remainHp, int reviveCount)
    {
        _win.alpha = 1f;
        yield return new WaitForSeconds(2f);
        // UpdateView has already filled this grid; its cells are hidden before the panel fades in
        // so that the drops appear only after the stars.
        _battleRewardTableView.HideAllCells();
        _win.TweenFade(0f, 0.5f);
        _resultRoot.TweenFade(1f, 0.5f);
        yield return new WaitForSeconds(0.5f);
        SoundManager.Instance?.PlaySe("Win sound 4");
        // With stage 4 as the highest cleared, next is 5 and the weapon whose requiredStageLevel
        // is 5 is announced. Storing next in unlockPlayedStageNumber, even when no weapon matches,
        // keeps a replayed stage from announcing it again.
        int next = user.clearedMaxStageNumber + 1;
        if (user.unlockPlayedStageNumber < next)
        {
            user.unlockPlayedStageNumber = next;
            var weapon = master.weapon.list.FirstOrDefault(w => w.requiredStageLevel == next);
            if (weapon != null)
            {
                // Initialize activates the popup, and the loop below waits until its close
                // animation has deactivated it.
                _unlockPopup.Initialize(weapon);
                while (_unlockPopup.gameObject.activeSelf) yield return null;
                yield return new WaitForSeconds(0.2f);
            }
        }
        // Grows with each star, so the clear grid keeps the earlier stars' rewards while the new
        // ones are added.
        var display = new List<RewardData>();
        // Turns the fraction into a percentage: 0.5 is passed to the text as 50.
        _remainHpText.Localized(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationUtil.Localize("GAME_RESULT_REMAIN_HP"), remainHp * 100f, reviveCount));
        var stars = this.stars;
        // The stars are judged separately: with 0.6 HP left after one revive, stars 0 and 2 can
        // flash and star 1 stays empty. Flashing order must match clearRewards read backwards, so
        // the last list belongs to the first star that flashes.
        if (remainHp > 0f && stars[0].isOn) yield return CoFlashAndShow(0, clearRewards, display);
        if (reviveCount == 0 && stars[1].isOn) yield return CoFlashAndShow(1, clearRewards, display);
        if (remainHp >= 0.5f && stars[2].isOn)
        {
            yield return CoFlashAndShow(2, clearRewards, display);
            yield return new WaitForSeconds(0.5f);
        }
        else
        {
            yield return new WaitForSeconds(0.5f);
        }
        _battleRewardTableView.ReloadData(_rewards);
        _battleRewardTableView.ScaleLoad(0);
        ShowTitles();
        int limit = master.gameSettings.dailyX2RewardCountLimit;
        // The amounts are settled and the buttons are about to appear, so availability is worked
        // out again from the current counter.
        _x2RewardButton.interactable = _rewards.Count > 0 && user.dailyX2RewardCount < limit;
        Wire();
        _closeButton.gameObject.SetActive(true);
        _closeButton.interactable = true;
        _x2RewardButton.gameObject.SetActive(true);
    }

    /// <summary>
    /// Brightens one star, marks it earned and moves its rewards into the clear grid. These rewards
    /// are only displayed here; closing applies the drops list alone.
    /// </summary>
    IEnumerator CoFlashAndShow(int star, List<List<RewardData>> clearRewards, List<RewardData> display)
    {
        var toggle = stars[star];
        var m = _starMaterials[star];
        float t = 0f;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            // Rises linearly over half a second: 0.25 seconds gives 0.5. The cap absorbs the last
            // frame, which usually overshoots.
            m?.SetFloat("_Additive", Math.Min(1f, t / 0.5f));
            yield return null;
        }
        m?.SetFloat("_Additive", 0f);
        toggle.SetValue(false);
        // Counts the cells already on show, so MoveLoad can tell them from the ones this star
        // adds.
        int skip = display.Count;
        // With no list left the star still turns to earned, and the grid is reloaded unchanged.
        if (clearRewards.Count > 0)
        {
            display.AddRange(clearRewards[^1]);
            clearRewards.RemoveAt(clearRewards.Count - 1);
        }
        _clearRewardTableView.ReloadData(display);
        _clearRewardTableView.MoveLoad(toggle.transform.position, skip);
        ShowTitles();
        SoundManager.Instance?.PlaySe("gauge_complete");
        SoundManager.Instance?.PlaySe("Chest Gems opening");
    }

    protected override void Update()
    {
        bool ready = system != null && system.RewardedReady;
        // The spinner should be the opposite of ready, so equal values mean it is out of date;
        // SetActive is called only then rather than every frame.
        if (_x2RewardButton != null && _x2RewardButton.gameObject.activeSelf && _x2RewardLoading.activeSelf == ready) _x2RewardLoading.SetActive(!ready);
        if (_reviveRewardButton != null && _reviveRewardButton.gameObject.activeSelf && _reviveRewardLoading.activeSelf == ready) _reviveRewardLoading.SetActive(!ready);
    }

    /// <summary>
    /// Doubles the shared items themselves, so a drop of 10 becomes 20 in the grid and in what
    /// closing applies. Nothing is saved until then.
    /// </summary>
    void Double()
    {
        SoundManager.Instance?.PlaySe("Jewel_hit_2");
        foreach (var r in _rewards) r.amount *= 2;
        _battleRewardTableView.FlashReload();
        // The daily counter resets on a new day like every other path before it counts.
        user.DateTimeUpdate();
        user.dailyX2RewardCount++;
        int limit = master.gameSettings.dailyX2RewardCountLimit;
        _x2RewardCountText.text = $"{limit - user.dailyX2RewardCount}/{limit}";
        // Limits the result to one doubling, as OnClickX2Reward refuses while the button is not
        // interactable.
        _x2RewardButton.interactable = false;
    }

    public void OnClickX2Reward()
    {
        if (_closed || !_x2RewardButton.interactable) return;
        // Players without ads get the doubling directly, but it still counts against the daily
        // limit inside Double.
        if (user.isNoAds)
        {
            system?.PlayAdSkipped();
            system?.SendEvent("x2_reward_no_ads", "x2_reward_" + StageIdText);
            Double();
            return;
        }
        if (system != null && system.RewardedReady)
        {
            if (_isPlayingReward) return;
            _isPlayingReward = true;
            // The callback clears the playing flag whatever the outcome, otherwise a failed ad
            // would block closing and both ad buttons for good.
            StartCoroutine(system.CoShowRewardIfNeeded("x2_reward", "x2_reward_" + StageIdText, ok =>
            {
                _isPlayingReward = false;
                // A result already closed has applied its drops: doubling them now would grant nothing and mislead.
                if (ok && !_closed)
                {
                    Double();
                    _isPlayedX2Reward = true;
                }
                else if (!ok) system.PlayAdFailed();
            }));
            return;
        }
        system?.PlayAdFailed();
    }

    /// <summary>
    /// Follows the same three ways as the doubling: free without ads, a failure notice when no ad
    /// is ready, otherwise an ad. The revive limit is enforced in Revive.
    /// </summary>
    public void OnClickReviveReward()
    {
        if (_closed) return;
        if (user.isNoAds)
        {
            SoundManager.Instance?.PlaySe("Jewel_hit_2");
            system?.PlayAdSkipped();
            system?.SendEvent("revive_reward_no_ads", "revive_reward_" + StageIdText);
            Revive();
            return;
        }
        if (system == null || !system.RewardedReady)
        {
            system?.PlayAdFailed();
            return;
        }
        if (_isPlayingReward) return;
        _isPlayingReward = true;
        StartCoroutine(system.CoShowRewardIfNeeded("revive_reward", "revive_reward_" + StageIdText, ok =>
        {
            _isPlayingReward = false;
            if (ok && !_closed)
            {
                SoundManager.Instance?.PlaySe("Jewel_hit_2");
                Revive();
            }
            else if (!ok) system.PlayAdFailed();
        }));
    }

    /// <summary>
    /// Restores full HP and clears the failure so the same run continues. The added revive costs
    /// the run its second star, which needs a count of zero.
    /// </summary>
    public void Revive()
    {
        if (run.reviveCount >= master.gameSettings.reviveLimit) return;
        run.hp = run.maxHp;
        run.reviveCount++;
        run.failed = false;
        run.giveUp = false;
        // The panel is hidden but _closed stays false, so it is the inactive object that makes
        // OnQuitting skip the drops of a result the player has revived from.
        gameObject.SetActive(false);
        hud.behavior?.OnPlayerRevive();
        hud.ReapplyTimeScale();
    }

    // Closing the window while the result shows is a normal quit: the player keeps what the panel holds.
    void OnQuitting()
    {
        App.quitting -= OnQuitting;
        // A closed result has already applied its drops, and a hidden or destroyed one must not
        // apply any.
        if (_closed || this == null || !gameObject.activeInHierarchy) return;
        // Set before applying, so a late ad callback or tap cannot double or apply the drops
        // again.
        _closed = true;
        user.ApplyRewards(_rewards);
        bool saved = user.Save();
        Log.Info($"[GameResult] quit while the result showed: its {_rewards.Count} reward(s) were applied" + (saved ? " and saved." : "; the save failed."));
    }

    protected override void OnDestroy()
    {
        // App.quitting outlives this component, so a subscription left behind would keep calling a
        // destroyed panel.
        App.quitting -= OnQuitting;
        base.OnDestroy();
    }

    public void OnClickedClose()
    {
        // Once only: a second tap, or a tap while the panel's ad plays, must not apply the drops twice
        // (nor apply them before a paid doubling lands).
        if (_closed || _isPlayingReward) return;
        _closed = true;
        _closeButton.interactable = false;
        SoundManager.Instance?.PlaySe("click3");
        // The HP block is active only for a clear, so it serves here as the sign that star
        // materials were made.
        if (_remainHpRoot.activeSelf)
            for (int i = 0; i < 3; i++) _starMaterials[i] = null;
        // Applied and saved before any ad, event or view change starts, so the drops do not depend
        // on those finishing.
        user.ApplyRewards(_rewards);
        user.Save();
        _resultRoot.gameObject.SetActive(false);
        // Giving up also ends a run, but it does not count as a real failure for the tutorial or
        // the interstitial.
        bool realFail = run.failed && !run.giveUp;
        bool trainingStep = !run.failed && run.stageNumber >= 4 && AbTest.isTrainingV2;
        bool tutorialRegistering = AppService.instanceExists && AppService.tutorialController.IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        // No interstitial for players without ads, after a watched doubling ad, or on a real
        // failure that is about to lead into the tutorial step. It runs on system because this
        // panel is on its way out.
        if (system != null && !user.isNoAds && !(realFail && tutorialRegistering) && !_isPlayedX2Reward)
            system.StartCoroutine(system.CoTryShowInterstitial(0f, ""));
        if ((trainingStep || realFail) && AppService.instanceExists)
            AppService.tutorialController.ClearProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        // Listeners hear of the close before the view changes, while the drops are already saved.
        closed?.Invoke();
        // The comic needs a cleared run and a playable entry. It also goes through changeView, and
        // receives GotoHome so that the way home is handed on to it.
        if (run.cleared && user.comicRecord.Playable(true))
            changeView(typeof(ComicView), new ComicView.Param(user.comicRecord.progress, GotoHome));
        else
            GotoHome();
    }

    public void GotoHome() => changeView(typeof(HomeView), null);
}

/// <summary>Announces the weapon that the next stage brings.</summary>
public sealed class GameResultUnlockPopup : MonoBehaviour
{
    [SerializeField] internal Image _weaponImage;
    [SerializeField] internal Label _weaponName;
    [SerializeField] internal Label _weaponDescription;
    [SerializeField] internal Button _closeButton;
    [SerializeField] internal Button _backgroudButton;
    [SerializeField] internal Transform _window;
    bool _closing;

    public bool canClose => !_closing;

    /// <summary>
    /// Reusable for any weapon: handlers are replaced and the closing flag is reset, since a
    /// previous close leaves it set. Missing names or descriptions show as empty text.
    /// </summary>
    public void Initialize(WeaponMasterData.WeaponData weapon)
    {
        _weaponName.Localized(() => weapon.name ?? "");
        _weaponDescription.Localized(() => weapon.explanation ?? "");
        _weaponImage.sprite = weapon.icon;
        _closeButton.onClick.RemoveAllListeners();
        _closeButton.onClick.AddListener(OnClosed);
        _backgroudButton.onClick.RemoveAllListeners();
        _backgroudButton.onClick.AddListener(OnClosed);
        _closing = false;
        gameObject.SetActive(true);
        PopupService.PlayOpenAnimation(_window ?? transform).OnComplete(() => SoundManager.Instance?.PlaySe("Laser_10"));
    }

    /// <summary>
    /// Both the close button and the background lead here; the flag lets the first tap win, so the
    /// sound and animation do not start twice.
    /// </summary>
    public void OnClosed()
    {
        if (_closing) return;
        _closing = true;
        SoundManager.Instance?.PlaySe("click3");
        PopupService.PlayCloseAnimation(_window ?? transform).OnComplete(() =>
        {
            // Happens only once the animation is over, and is what releases the coroutine waiting
            // in GameResult.
            gameObject.SetActive(false);
            // Returns the window to full size, so the next opening does not inherit a scale left
            // by the close animation.
            if (_window != null) _window.localScale = Vector3.One;
        });
    }
}
