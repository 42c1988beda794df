using Engine;
using Engine.UI;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using UIKit;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Gym;

/// <summary>
/// The gym tab: the trainer's line, the grid of weapons that level with pieces, the level-up detail, and
/// the switch to the season's reward pass.
/// </summary>
public sealed partial class GymView : UIView
{
    [SerializeField] internal TrainingTableView _trainingTableView;
    [SerializeField] internal TrainingDetail _trainingDetail;
    [SerializeField] internal Button _showRewardPassButton;
    [SerializeField] internal Label _trainerSerif;
    [SerializeField] internal Image _rewardPassBadge;
    bool _busy;

    /// <summary>Analytics of the tab; the root's system service when it runs.</summary>
    public static Action<string> sendEvent = OutgameUi.SendEvent;

    public bool busy => _busy;
    public TrainingTableView table => _trainingTableView;
    public TrainingDetail detail => _trainingDetail;
    public string trainerSerif => _trainerSerif.text;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        UpdateList();
        sendEvent?.Invoke("ShowTrainingView");
        _trainingDetail.gameObject.SetActive(false);
        _trainingTableView.gameObject.SetActive(true);
        HideRewardPass();
        _busy = false;
        WireRewardPassButton();
        SetTrainerDefaultSerif();
        _rewardPassBadge.gameObject.SetActive(UserDataEnvironment.userData.AnyRewardPassCanReceive());
    }

    partial void HideRewardPass();
    partial void WireRewardPassButton();

    public void UpdateList() => _trainingTableView.ReloadData(OnClickTrainingCell);

    public void SetTrainerDefaultSerif()
        => _trainerSerif.Localized(() => LocalizationUtil.Localize(UserDataEnvironment.userData.AnyRewardPassCanReceive() ? "TRAINER_SERIF_HAS_BADGE" : "TRAINER_SERIF_DEFAULT"));

    /// <summary>The open detail and the reward pass write texts of their own: they show them again.</summary>
    public override void OnLocaleChanged()
    {
        if (_trainingDetail.gameObject.activeInHierarchy) _trainingDetail.Refresh();
        RefreshRewardPassTexts();
    }

    partial void RefreshRewardPassTexts();

    public void OnClickTrainingCell(UserWeaponRecordData record)
    {
        if (_busy) return;
        _busy = true;
        OutgameUi.PlayClick();
        OpenDetail(record);
    }

    public void OpenDetail(UserWeaponRecordData record)
    {
        _trainingDetail.gameObject.SetActive(true);
        _trainingDetail.Open(record, CloseDetail, SaveAndRefresh);
    }

    public void CloseDetail()
    {
        _trainingDetail.gameObject.SetActive(false);
        _busy = false;
    }

    public void SaveAndRefresh()
    {
        UserDataEnvironment.userData.Save();
        _busy = false;
        UpdateList();
    }
}
