using System.Collections;
using Engine;
using Engine.UI;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI;

/// <summary>
/// A button that offers a reward for watching an ad: covered until a rewarded ad is ready, shows it when
/// tapped and hands the reward over; a player who owns the no-ads item is rewarded at once.
/// </summary>
public class RewardButtonBase : MonoBehaviour
{
    [SerializeField] internal Label _buttonText;
    [SerializeField] internal GameObject _disableRoot;
    [SerializeField] internal Button _button;
    public string placement;
    Action<DateTime> _onReceivedReward;
    bool _isRewardReady;

    public Button button => _button ??= GetComponent<Button>();
    public bool isRewardReady => _isRewardReady;

    public void Init(string placement, Action onReceivedReward, string textOverride = null)
        => Init(placement, onReceivedReward == null ? null : _ => onReceivedReward(), textOverride);

    public void Init(string placement, Action<DateTime> onReceivedReward, string textOverride = null)
    {
        this.placement = placement;
        if (!string.IsNullOrEmpty(textOverride) && _buttonText != null) _buttonText.text = textOverride;
        _onReceivedReward = onReceivedReward;
        Reset();
    }

    public void Reset()
    {
        _isRewardReady = false;
        if (_disableRoot != null) _disableRoot.SetActive(true);
    }

    protected override void Update()
    {
        if (_isRewardReady || RewardedAds.current is not { RewardedReady: true }) return;
        _isRewardReady = true;
        if (_disableRoot != null) _disableRoot.SetActive(false);
    }

    /// <summary>Bound to the button's click.</summary>
    public void OnTapRewardButton()
    {
        if (RewardedAds.ownsNoAds())
        {
            _onReceivedReward?.Invoke(NetworkTime.Now);
            return;
        }
        StartCoroutine(CoShowRewarded());
    }

    IEnumerator CoShowRewarded()
    {
        var ads = RewardedAds.current;
        if (ads is { RewardedReady: true })
        {
            var at = NetworkTime.Now;
            yield return ads.CoShowRewarded(placement);
            ads.LoadRewarded();
            if (ads.LastRewardedReceived) _onReceivedReward?.Invoke(at);
        }
        // A tap on the covered button answers as every other ad button does: no ad could be had.
        else ads?.PlayAdFailed();
        Reset();
    }
}
