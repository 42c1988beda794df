using Engine;
using Engine.UI;
using Localization;

namespace Quibel.ZendrelUI;

/// <summary>
/// The mark an ad button shows while no rewarded ad is ready. While one is on its way it shows the text it
/// was built with; while none can be had (the last load failed, the device is offline, or none is asked
/// for) it says so. It takes no taps: a press reaches the button, which answers as its screen says.
/// </summary>
public sealed class AdWaitMark : MonoBehaviour
{
    public const string UnavailableKey = "AD_NOT_AVAILABLE";

    [SerializeField] internal Label _label;
    [SerializeField] internal string _waitingText;
    /// <summary>The string-table key of the waiting text when the label was built with one.</summary>
    [SerializeField] internal string _waitingKey;
    /// <summary>Shown only while an ad is on its way (an hourglass, a clock), optional.</summary>
    [SerializeField] internal GameObject _waitingIcon;
    /// <summary>The button's own caption, repeated above the state when the mark covers it, optional.</summary>
    [SerializeField] internal Label _heading;

    /// <summary>Whether no rewarded ad is ready nor coming; the running system service answers, or none (no ad) without the root.</summary>
    public static Func<bool> rewardedUnavailable = DefaultUnavailable;

    public bool showsUnavailable { get; private set; }
    public Label label => _label;

    /// <summary>Makes the label a mark: its current text is the waiting text, and it shrinks to fit the other.</summary>
    public static AdWaitMark Attach(Label label, GameObject waitingIcon = null, Label heading = null)
    {
        var mark = label.gameObject.AddComponent<AdWaitMark>();
        mark._label = label;
        mark._waitingText = label.text;
        mark._waitingKey = label.GetComponent<LocalizeStringEvent>()?.key;
        mark._waitingIcon = waitingIcon;
        mark._heading = heading;
        label.raycastTarget = false;
        label.autoSize = true;
        label.fontSizeMax = label.fontSize;
        label.fontSizeMin = Math.Min(label.fontSize, 20f);
        return mark;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (_label == null) return;
        bool unavailable = rewardedUnavailable();
        showsUnavailable = unavailable;
        string text = unavailable ? LocalizationUtil.Localize(UnavailableKey)
            : string.IsNullOrEmpty(_waitingKey) ? _waitingText : LocalizationUtil.Localize(_waitingKey);
        if (_heading != null && !string.IsNullOrEmpty(_heading.text)) text = string.IsNullOrEmpty(text) ? _heading.text : _heading.text + "\n" + text;
        if (_label.text != text) _label.text = text;
        if (_waitingIcon != null && _waitingIcon.activeSelf == unavailable) _waitingIcon.SetActive(!unavailable);
    }

    static bool DefaultUnavailable()
        => !(Game.AppRoot.AppService.instanceExists && Game.AppRoot.AppService.systemService is { } system) || system.RewardedUnavailable;

    public static void Reset() => rewardedUnavailable = DefaultUnavailable;
}
