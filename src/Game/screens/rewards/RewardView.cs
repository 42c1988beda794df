using Engine;
using Engine.Tweening;
using Quibel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards;

/// <summary>The popup that lists what the player has just received.</summary>
public sealed class RewardView : UIView
{
    public sealed class Params
    {
        public List<RewardData> rewardData;
        public Action onClosed;
    }

    [SerializeField] internal Transform _popupRoot;
    public RewardTableView rewardTableView;
    Action _onClosed;
    bool _closing;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Params param) throw new ArgumentException($"RewardView needs a {nameof(Params)}, not {@object?.GetType().Name ?? "nothing"}.", nameof(@object));
        rewardTableView.ReloadData(param.rewardData ?? new List<RewardData>());
        _onClosed = param.onClosed;
        _closing = false;
        PopupService.PlayOpenAnimation(_popupRoot);
    }

    /// <summary>Bound to the close button.</summary>
    public void Close()
    {
        // A second tap during the close animation would remove the view and call back twice.
        if (_closing) return;
        _closing = true;
        SoundManager.Instance?.PlaySe("click3");
        PopupService.PlayCloseAnimation(_popupRoot).OnComplete(() =>
            Game.AppRoot.AppService.viewController.RemoveSubView<RewardView>(() => _onClosed?.Invoke()));
    }
}
