/*
 * Shows one stage as a carousel card: name, lock, clear-reward marks, terminate count and buttons.
 * The table fills it through UpdateData, which stores the callbacks and sets the lock, rewards and
 * counts at once, but leaves the buttons and the name to UpdateDeltaTime. The table calls that
 * each frame, and it acts only when the wanted hidden state differs from the applied one. The
 * latest stage may also run an unlock coroutine, which a refill stops and may start again.
 * UnloadData ends it and puts the icon away when the card leaves the view.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Quibel.ZendrelUI;
using Quibel;
using Engine.Rendering;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;
using UIKit;
using Color = Engine.Color;

namespace Game.Screens.StageSelect;

/// <summary>One stage card of the carousel.</summary>
public sealed class StageSelectCell : UITableViewCell
{
    public const float UNLOCK_ANIM_DELAY_TIME = 0.2f;
    /// <summary>
    /// Counted from the moment the lock disappears, not from the start of the animation.
    /// </summary>
    public const float UNLOCK_ANIM_WAIT_CHANGE_COLOR_TIME = 0.3f;
    public const float UNLOCK_ANIM_CHANGE_COLOR_TIME = 0.5f;
    /// <summary>
    /// The whole length, with the delay and the wait included. What remains after them is 1.5 - 0.2
    /// - 0.3 = 1.0 second, and the 0.5 second colour fade has to fit into it.
    /// </summary>
    public const float UNLOCK_ANIM_TIME = 1.5f;
    /// <summary>
    /// Half grey with full alpha, so locked art turns darker without turning transparent.
    /// </summary>
    static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);

    [Serializable]
    public sealed class ClearReward
    {
        public int index;
        public Image icon;
        public Image receivedIcon;
        public bool rewardReceived;
        public bool rewardAvailable;

        /// <summary>Shows the tier; no control of the card asks for its receipt, so the callback is not wired.</summary>
        public void Setup(Action<int> onClickReward)
        {
            // The two icons exclude each other: a received tier swaps its icon for the received
            // mark. Either reference may be left empty.
            if (icon != null) icon.gameObject.SetActive(!rewardReceived);
            if (receivedIcon != null) receivedIcon.gameObject.SetActive(rewardReceived);
        }
    }

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal RectTransform _bg;
    [SerializeField] internal GameObject _lockObject;
    [SerializeField] internal Label _stageName;
    [SerializeField] internal GameObject _rewardsRoot;
    [SerializeField] internal ClearReward _clearReward = new();
    [SerializeField] internal ClearReward _clearReward50 = new();
    [SerializeField] internal ClearReward _clearReward100 = new();
    [SerializeField] internal Button _prevButton;
    [SerializeField] internal Button _nextButton;
    [SerializeField] internal Button _battleButton;
    [SerializeField] internal Button _latestStageButton;
    [SerializeField] internal Button _terminateButton;
    [SerializeField] internal GameObject _terminateLoading;
    [SerializeField] internal List<Image> _adIcon = new();
    [SerializeField] internal List<Label> _terminateCountText = new();
    [SerializeField] internal GameObject _terminateLocked;
    [SerializeField] internal GameObject _terminateTargetContainer;
    [SerializeField] internal Label _terminateTargetText;
    [SerializeField] internal GameObject _terminateOver;
    [SerializeField] internal Button _spawnEnemiesButton;
    [SerializeField] internal GameObject _unlockAnimator;
    /// <summary>The stage icon of the template; kept so that a recycled card gets it back.</summary>
    [SerializeField] internal RectTransform _iconTemplate;

    RectTransform _iconTransform;
    /// <summary>
    /// _shouldHideButtons is what the last fill asked for and _wasButtonsHidden is what was last
    /// applied; a difference between them is the request for UpdateDeltaTime to redraw.
    /// </summary>
    bool _wasButtonsHidden, _shouldHideButtons, _locked, _isLatestStage, _terminatable, _terminated, _noAds;
    string _levelName = "";
    Action<int> _onClickPrev, _onClickNext, _onClickReward, _onClickOpenSpawnEnemiesDialog;
    Action _onClickBattleStart, _onClickLatestStage, _onClickTerminate;
    Sequence _sequence;
    /// <summary>
    /// Doubles as the playing flag, so both the end of the routine and a stop must set it back to
    /// null.
    /// </summary>
    Coroutine _unlockAnimation;
    int _levelNumber;

    public bool locked => _locked;
    public bool isLatestStage => _isLatestStage;
    public bool terminated => _terminated;
    public int levelNumber => _levelNumber;
    public RectTransform iconTransform => _iconTransform;
    public bool isPlayingUnlockAnimation => _unlockAnimation != null;

    protected override void Awake()
    {
        base.Awake();
        // Wired once per card object. The handlers read the callback fields at click time, so
        // refilling a recycled card redirects its buttons without wiring them again.
        Wire(_prevButton, OnClickPrevStageButton);
        Wire(_nextButton, OnClickNextStageButton);
        Wire(_battleButton, OnClickBattleStartButton);
        Wire(_latestStageButton, OnClickGoLatestStageButton);
        Wire(_terminateButton, OnClickTerminateButton);
    }

    static void Wire(Button button, Action action)
    {
        if (button == null) return;
        // Clearing first keeps one click from running a handler twice if listeners were already
        // present.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public void UpdateData(string levelName, int levelNumber, int clearedMaxLevelNumber, int maxLevelNumber, UserStageRecordData recordData,
        int terminateMax, bool scrollingOrDragging, Action<int> onClickPrev, Action<int> onClickNext, Action onClickBattleStart,
        Action onClickLatestStage, Action onClickTerminate, Action<int> onClickReward, Action<int> onClickOpenSpawnEnemiesDialog)
    {
        _levelName = levelName ?? "";
        _levelNumber = levelNumber;
        _onClickPrev = onClickPrev;
        _onClickNext = onClickNext;
        _onClickBattleStart = onClickBattleStart;
        _onClickLatestStage = onClickLatestStage;
        _onClickTerminate = onClickTerminate;
        _onClickReward = onClickReward;
        _onClickOpenSpawnEnemiesDialog = onClickOpenSpawnEnemiesDialog;
        _shouldHideButtons = scrollingOrDragging;
        // Set to the opposite of the wanted state on purpose, so the next UpdateDeltaTime sees a
        // difference and applies the buttons and name of the new stage. With equal values a
        // refilled card would keep the previous stage's name.
        _wasButtonsHidden = !scrollingOrDragging;

        // A recycled card forgot its icon when it left the view; filling it brings the icon back.
        if (_iconTransform == null && _iconTemplate != null)
        {
            _iconTransform = _iconTemplate;
            _iconTransform.gameObject.SetActive(true);
        }

        // Index 0 is the highest stage, so the previous stage lies at index + 1 and the next at
        // index - 1. With 10 stages, index 9 is stage 1 and has no previous one, and index 0 is
        // stage 10 and has no next one.
        _prevButton.interactable = index.HasValue && index.Value < maxLevelNumber - 1;
        _nextButton.interactable = index.HasValue && index.Value > 0;

        // With 4 stages cleared, stage 5 is the latest and open (4 + 1 < 5 is false), while stage
        // 6 is the first locked one.
        _locked = clearedMaxLevelNumber + 1 < levelNumber;
        _isLatestStage = levelNumber == clearedMaxLevelNumber + 1;
        _lockObject.SetActive(_locked);
        _unlockAnimator.SetActive(false);

        // Must come before the start below, or a refill in the middle of the animation would leave
        // two routines colouring the same images.
        StopUnlockAnimation();
        var user = AppService.userData;
        if (_isLatestStage && !user.playedLevelUnlockAnimation)
        {
            _unlockAnimation = StartCoroutine(CoPlayUnlockAnimation());
        }
        else
        {
            // Both outcomes are written out, because a recycled card may still carry the dimmed
            // colour and the stopped animations of a locked stage.
            foreach (var image in _bg.GetComponentsInChildren<Image>()) image.color = _locked ? Dimmed : Color.white;
            foreach (var animator in _bg.GetComponentsInChildren<ImageAnimation>()) animator.enabled = !_locked;
        }

        _noAds = user.isNoAds;
        // Terminating targets the highest cleared stage, so there is nothing to terminate until
        // one has been cleared.
        _terminatable = clearedMaxLevelNumber > 0;
        _terminated = user.dailyTerminateCount >= terminateMax;
        _terminateLocked.SetActive(clearedMaxLevelNumber <= 0);
        foreach (var ad in _adIcon) ad.gameObject.SetActive(!_noAds);
        _terminateTargetText.text = string.Format(CultureInfo.InvariantCulture, LocalizationUtil.Localize("TERMINATE_TARGET"), clearedMaxLevelNumber);
        foreach (var text in _terminateCountText)
        {
            // Shows what is left, not what is used: with a maximum of 3 and 1 used today the text
            // is 2/3.
            text.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", terminateMax - user.dailyTerminateCount, terminateMax);
            var rt = text.rectTransform;
            // Without ads the ad icons are hidden and the count is centred; otherwise it starts
            // further right and is left-aligned beside them. Both layouts are set in full because
            // the card is reused.
            if (_noAds)
            {
                rt.anchoredPosition = new Vector2(10, 14);
                rt.sizeDelta = new Vector2(-10, 80);
                text.alignment = TextAlignment.MiddleCenter;
            }
            else
            {
                rt.anchoredPosition = new Vector2(160, 14);
                rt.sizeDelta = new Vector2(-170, 80);
                text.alignment = TextAlignment.MiddleLeft;
            }
        }
        _rewardsRoot.SetActive(!_locked);

        // A stage without a record counts as neither received nor available in all three tiers.
        _clearReward.rewardReceived = recordData?.rewardReceived ?? false;
        _clearReward.rewardAvailable = recordData?.rewardAvailable ?? false;
        _clearReward50.rewardReceived = recordData?.reward50Received ?? false;
        _clearReward50.rewardAvailable = recordData?.reward50Available ?? false;
        _clearReward100.rewardReceived = recordData?.reward100Received ?? false;
        _clearReward100.rewardAvailable = recordData?.reward100Available ?? false;
        _clearReward.Setup(onClickReward);
        _clearReward50.Setup(onClickReward);
        _clearReward100.Setup(onClickReward);

        // This button is wired on each fill, so the old listener has to go first, or one tap would
        // also open the dialog for stages the card showed earlier.
        _spawnEnemiesButton.onClick.RemoveAllListeners();
        int n = levelNumber;
        _spawnEnemiesButton.onClick.AddListener(() =>
        {
            SoundManager.Instance?.PlaySe("click3");
            _onClickOpenSpawnEnemiesDialog?.Invoke(n);
        });
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // The visibility rules below run once per fill, not per frame. A change in the tutorial
        // state or the daily count therefore shows only after the card is filled again.
        if (_wasButtonsHidden == _shouldHideButtons) return;
        _wasButtonsHidden = _shouldHideButtons;
        bool h = _shouldHideButtons;
        bool g = AppService.tutorialController?.canChangeStage ?? true;
        _prevButton.gameObject.SetActive(g && !h);
        _nextButton.gameObject.SetActive(g && !h);
        _battleButton.gameObject.SetActive(!h && !_locked);
        // Depends on neither the lock nor the tutorial gate at this point, so a locked card still
        // offers the way back to the latest stage.
        _latestStageButton.gameObject.SetActive(!h && !_isLatestStage);
        // The button and the used-up notice take the same place in turn: an unlocked card at rest
        // shows one or the other, depending on today's count.
        _terminateButton.gameObject.SetActive(!h && !_locked && !_terminated);
        _terminateOver.SetActive(!h && !_locked && _terminated);
        _terminateTargetContainer.SetActive(!h && !_locked && !_terminated && _terminatable);
        _stageName.text = h ? "" : _levelName;
        _rewardsRoot.SetActive(!h && !_locked);
        ((RectTransform)_battleButton.transform).anchoredPosition = new Vector2(0, -270);
        // Has to stay last, since it overrides what was switched on above. While the tutorial
        // forbids changing stage, it leaves the battle button and the name as they were set.
        if (!g && AbTest.tutorialHideAllUI)
        {
            _terminateButton.gameObject.SetActive(false);
            _latestStageButton.gameObject.SetActive(false);
            _terminateOver.SetActive(false);
            _terminateTargetContainer.SetActive(false);
            _rewardsRoot.SetActive(false);
        }
    }

    protected override void Update()
    {
        // Polled while the button is visible, because a rewarded ad can become ready at any moment
        // without the card being filled again.
        if (_terminateButton.gameObject.activeInHierarchy && _terminateLoading != null)
            _terminateLoading.SetActive(!AppService.systemService.RewardedReady);
    }

    public void OnClickPrevStageButton()
    {
        SoundManager.Instance?.PlaySe("click3");
        // The callback gets the index of this card; the table's callback works out the neighbour
        // from it.
        if (index.HasValue) _onClickPrev?.Invoke(index.Value);
    }

    public void OnClickNextStageButton()
    {
        SoundManager.Instance?.PlaySe("click3");
        if (index.HasValue) _onClickNext?.Invoke(index.Value);
    }

    public void OnClickBattleStartButton()
    {
        SoundManager.Instance?.PlaySe("click3");
        _onClickBattleStart?.Invoke();
    }

    public void OnClickGoLatestStageButton()
    {
        SoundManager.Instance?.PlaySe("click3");
        _onClickLatestStage?.Invoke();
    }

    public void OnClickTerminateButton()
    {
        SoundManager.Instance?.PlaySe("click3");
        // The sound plays on each tap, but the request goes out only when a stage has been
        // cleared.
        if (_terminatable) _onClickTerminate?.Invoke();
    }

    void StopUnlockAnimation()
    {
        if (_unlockAnimation != null) StopCoroutine(_unlockAnimation);
        _unlockAnimation = null;
    }

    public IEnumerator CoPlayUnlockAnimation()
    {
        _lockObject.SetActive(true);
        if (_iconTransform != null)
        {
            // Collected once before the first wait, so the images dimmed here are the same ones
            // that are faded and reset later.
            var animators = _iconTransform.GetComponentsInChildren<ImageAnimation>();
            var images = _iconTransform.GetComponentsInChildren<Image>();
            // The frame animations stay off until the end, so the icon stands still while it is
            // dim.
            foreach (var a in animators) a.enabled = false;
            foreach (var image in images) image.color = Dimmed;
            yield return new WaitForSeconds(UNLOCK_ANIM_DELAY_TIME);
            _lockObject.SetActive(false);
            _unlockAnimator.SetActive(true);
            yield return new WaitForSeconds(UNLOCK_ANIM_WAIT_CHANGE_COLOR_TIME);
            _sequence = Tween.Sequence();
            foreach (var image in images) _sequence.Join(image.TweenColor(Color.white, UNLOCK_ANIM_CHANGE_COLOR_TIME));
            // Waits 1.0 second, twice the length of the fade, so the colour is settled before the
            // effect is switched off.
            yield return new WaitForSeconds(UNLOCK_ANIM_TIME - UNLOCK_ANIM_DELAY_TIME - UNLOCK_ANIM_WAIT_CHANGE_COLOR_TIME);
            _unlockAnimator.SetActive(false);
            foreach (var a in animators) a.enabled = true;
            foreach (var image in images) image.color = Color.white;
        }
        else
        {
            _lockObject.SetActive(false);
        }
        _rewardsRoot.SetActive(true);
        _unlockAnimation = null;
        // Recorded once it has been seen to the end: a card refreshed, recycled or hidden mid-way plays it again.
        var user = AppService.userData;
        user.ApplyPlayedLevelUnlockAnimation();
        user.Save();
    }

    public void UnloadData()
    {
        // Forgetting the icon is what makes the next UpdateData take it from the template and show
        // it again.
        if (_iconTransform != null)
        {
            _iconTransform.gameObject.SetActive(false);
            _iconTransform = null;
        }
        // The fade runs apart from the coroutine, so stopping the coroutine alone would let it go
        // on colouring a card that is already out of view.
        _sequence?.Kill();
        _sequence = null;
        StopUnlockAnimation();
    }
}
