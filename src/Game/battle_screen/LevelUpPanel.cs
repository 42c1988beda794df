using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Localization;
using Quibel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>
/// The level-up choice: one weighted draw of new weapons, upgrades and a heal per gained level, one pick
/// each, with a reroll per run paid by a rewarded ad. The battle pauses while it is up.
/// </summary>
public sealed class LevelUpPanel : MonoBehaviour
{
    public enum BonusType { Unlock = 0, Upgrade = 1, Heal = 2 }

    [SerializeField] internal Transform _windowRect;
    [SerializeField] internal List<UpgradeButton> _upgradeButtons = new();
    [SerializeField] internal Button _rerollButton;
    [SerializeField] internal GameObject _rerollAdIcon;
    [SerializeField] internal GameObject _rerollLoading;
    public readonly UIEvent onOpenPopup = new();
    public readonly UIEvent onClosedPopup = new();
    /// <summary>Raised with each choice once it is applied to the run.</summary>
    public event Action<LevelUpCommand> chosen;
    bool _noAds;
    bool _opened;
    int _fromLevel, _toLevel;
    readonly List<LevelUpCommand> _commandList = new();
    bool _rewardPlaying;
    // A choice was applied on this draw: further taps wait for the next draw.
    bool _choiceTaken;
    Tween _closeTween;
    List<LevelUpCommand> _listed = new();

    /// <summary>The tables, the save document, the event hub and the ad entry points (set by the HUD).</summary>
    public MasterData master;
    public UserData userData;
    public UserBehaviorReceiver behavior;
    public SystemService system;

    public bool opened => _opened;
    public bool rewardPlaying => _rewardPlaying;
    public int fromLevel => _fromLevel;
    public int toLevel => _toLevel;
    public IReadOnlyList<LevelUpCommand> listed => _listed;
    public IReadOnlyList<UpgradeButton> upgradeButtons => _upgradeButtons;
    public Button rerollButton => _rerollButton;
    UserData.StageProgress run => userData.stageProgress;

    public void Open(int fromLevel, int toLevel)
    {
        if (_opened)
        {
            _toLevel = toLevel;
            Log.Info($"LevelUpPanel Update from:{_fromLevel} to:{_toLevel}");
            return;
        }
        _fromLevel = fromLevel;
        _toLevel = toLevel;
        Log.Info($"LevelUpPanel Open from:{fromLevel} to:{toLevel}");
        // A level gained while the last draw shrinks away reopens the panel in place: the battle is
        // still paused, so there is no second open event, and the pending close must not hide it after.
        bool reopening = _closeTween != null && _closeTween.isActive;
        if (reopening)
        {
            _closeTween.Kill(false);
            _closeTween = null;
        }
        else
        {
            onOpenPopup.Invoke();
        }
        _opened = true;
        _noAds = userData.isNoAds;
        ShowList();
    }

    public void Hide()
    {
        _opened = false;
        gameObject.SetActive(false);
    }

    public void ShowList()
    {
        SoundManager.Instance?.PlaySe("gauge");
        _commandList.Clear();
        _commandList.AddRange(LevelUpDraw.BuildCandidates(master, userData));
        UpdateButton();
        bool reroll = run.reloadCount < master.gameSettings.reloadMax;
        _rerollButton.gameObject.SetActive(reroll);
        _rerollButton.onClick.RemoveAllListeners();
        if (reroll)
        {
            _rerollButton.interactable = true;
            if (_rerollAdIcon != null) _rerollAdIcon.SetActive(!_noAds);
            if (_rerollLoading != null) _rerollLoading.SetActive(!_noAds);
            _rerollButton.onClick.AddListener(OnClickReroll);
        }
        gameObject.SetActive(true);
        PopupService.PlayOpenAnimation(_windowRect);
    }

    void UpdateButton()
    {
        _listed = LevelUpDraw.Draw(_commandList, master.weaponUpgradeTable.GetWeightList(), _upgradeButtons.Count);
        _choiceTaken = false;
        for (int i = 0; i < _upgradeButtons.Count; i++)
        {
            var button = _upgradeButtons[i];
            if (i >= _listed.Count)
            {
                button.gameObject.SetActive(false);
                continue;
            }
            var command = _listed[i];
            button.gameObject.SetActive(true);
            button.rewardedReady ??= () => system != null && system.RewardedReady;
            Action onSelected = () => OnChoice(command);
            switch (command.kind)
            {
                case BonusType.Unlock: button.Initialize(command.weapon, command.rarity, onSelected, userData.isNoAds); break;
                case BonusType.Upgrade: button.Initialize(command.upgrade, command.rarity, onSelected, userData.isNoAds); break;
                default: button.InitializeHeal(command.rarity, onSelected, userData.isNoAds); break;
            }
        }
    }

    protected override void Update()
    {
        if (_rerollButton != null && _rerollButton.gameObject.activeSelf && !_noAds && _rerollLoading != null)
        {
            bool ready = system != null && system.RewardedReady;
            if (_rerollLoading.activeSelf == ready) _rerollLoading.SetActive(!ready);
        }
    }

    void OnClickReroll()
    {
        // A tap while another ad of the panel plays is not taken: the button stays as it was.
        if (_rewardPlaying) return;
        SoundManager.Instance?.PlaySe("click3");
        _rerollButton.interactable = false;
        OnRewardButtonClicked(ok =>
        {
            if (ok)
            {
                run.reloadCount++;
                UpdateButton();
                _rerollButton.gameObject.SetActive(false);
            }
            else
            {
                _rerollButton.interactable = true;
                system?.PlayAdFailed();
            }
        });
    }

    public void OnRewardButtonClicked(Action<bool> action)
    {
        if (_noAds)
        {
            system?.PlayAdSkipped();
            system?.SendEvent("battle_reload_no_ads", run.stageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            action(true);
            return;
        }
        if (system == null || !system.RewardedReady)
        {
            action(false);
            return;
        }
        if (_rewardPlaying) return;
        _rewardPlaying = true;
        StartCoroutine(CoReward("battle_reload", ok => action(ok)));
    }

    IEnumerator CoReward(string placement, Action<bool> done)
    {
        bool result = false;
        yield return system.CoShowRewardIfNeeded(placement, run.stageId.ToString(System.Globalization.CultureInfo.InvariantCulture), ok => result = ok);
        _rewardPlaying = false;
        done(result);
    }

    void OnChoice(LevelUpCommand command)
    {
        if (_rewardPlaying || _choiceTaken) return;
        SoundManager.Instance?.PlaySe("click3");
        if (command.rarity > RarityType.Rare && !_noAds)
        {
            _rewardPlaying = true;
            StartCoroutine(CoReward(Placement(command), ok =>
            {
                if (!ok || _choiceTaken) return;
                _choiceTaken = true;
                Apply(command);
                Close();
            }));
            return;
        }
        if (command.rarity > RarityType.Rare) system?.PlayAdSkipped();
        _choiceTaken = true;
        Apply(command);
        Close();
    }

    static string Placement(LevelUpCommand c) => c.kind switch
    {
        BonusType.Unlock => "levelup_reward_unlock_" + c.weapon.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BonusType.Upgrade => "levelup_reward_upgrade_" + c.upgrade.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "levelup_reward_heal",
    };

    void Apply(LevelUpCommand c)
    {
        switch (c.kind)
        {
            case BonusType.Unlock: LevelUpApply.ApplyUnlock(run, c.weapon); break;
            case BonusType.Upgrade: LevelUpApply.ApplyUpgrade(run, c.upgrade); break;
            default: LevelUpApply.ApplyHeal(run, behavior); break;
        }
        chosen?.Invoke(c);
    }

    public void Close()
    {
        if (!_opened) return;
        _fromLevel++;
        if (_fromLevel < _toLevel)
        {
            Log.Info("ShowNextLevel");
            _closeTween = PopupService.PlayCloseAnimation(_windowRect).OnComplete(() =>
            {
                _closeTween = null;
                ShowList();
            });
            return;
        }
        Log.Info("CLOSE");
        _opened = false;
        _closeTween = PopupService.PlayCloseAnimation(_windowRect).OnComplete(() =>
        {
            _closeTween = null;
            _windowRect.localScale = System.Numerics.Vector3.One;
            gameObject.SetActive(false);
            onClosedPopup.Invoke();
        });
    }

    /// <summary>The first shown card that can be taken without watching an ad; -1 when there is none.</summary>
    public int FirstChoiceWithoutAd()
    {
        for (int i = 0; i < _upgradeButtons.Count; i++)
            if (_upgradeButtons[i].gameObject.activeSelf && !_upgradeButtons[i].requireAd) return i;
        return -1;
    }

    /// <summary>The first shown card that needs a rewarded ad and that <paramref name="usable"/> accepts
    /// (every such card when it is null); -1 when there is none.</summary>
    public int FirstChoiceWithAd(Func<UpgradeButton, bool> usable = null)
    {
        for (int i = 0; i < _upgradeButtons.Count; i++)
        {
            var b = _upgradeButtons[i];
            if (b.gameObject.activeSelf && b.requireAd && (usable == null || usable(b))) return i;
        }
        return -1;
    }

    /// <summary>Runs the choice of a button as a tap would (the scripted player uses it).</summary>
    public void Choose(int index)
    {
        if (index >= 0 && index < _upgradeButtons.Count && _upgradeButtons[index].gameObject.activeSelf) _upgradeButtons[index].Tap();
    }
}

/// <summary>What each level-up choice does to the run.</summary>
public static class LevelUpApply
{
    public static void ApplyUnlock(UserData.StageProgress run, WeaponMasterData.WeaponData weapon) => run.currentWeaponIds.Add(weapon.id);

    public static void ApplyUpgrade(UserData.StageProgress run, WeaponUpgradeMasterData.UpgradeData upgrade)
    {
        Log.Info("ApplyUpgrade:" + upgrade.id);
        run.GetAllWeaponUpgradeDataByGroup(upgrade.weaponGroupID).AddUpgrade(upgrade.id);
        if (upgrade.gemType != GemType.Evolve) return;
        int i = run.currentWeaponIds.IndexOf(upgrade.weaponID);
        if (i >= 0) run.currentWeaponIds[i] = upgrade.subWeaponId;
    }

    // In decimal: 100 x 0.3 must give 30, not the 31 that binary rounding would.
    public static int HealAmount(float maxHp) => (int)Math.Ceiling((decimal)maxHp * 0.3m);

    public static void ApplyHeal(UserData.StageProgress run, UserBehaviorReceiver behavior) => behavior?.OnPlayerHpHealed(HealAmount(run.maxHp));
}
