/*
 * Plays the part of an ads SDK on the desktop, with one class for the logic and one for the ad on
 * screen. Nothing advances by itself: the owner calls Step each frame, which runs the
 * initialisation delay, ages the pending loads and then steps the overlay. A load moves from the
 * pending list to the loaded set or ends in a failure event, and a show takes the ad out of that
 * set and hands the overlay three callbacks that become SDK events. SetSdkKey, Initialize and at
 * least one Step must come before a load has an effect.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Art;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's ads SDK: no network, no real ads. It initialises after a short delay, fills loads after
/// a latency at a fill rate (failing at once while offline), and shows an ad as a modal overlay with the
/// placement and a countdown; the close button unlocks after a few seconds and a rewarded ad rewards only
/// when watched to the end. Its settings are "ad_simulator.json" in the data folder (defaults when absent).
/// </summary>
public sealed class LocalAdSimulator : AdsSdkEvents, IAdsSdk
{
    public const string SettingsFileName = "ad_simulator.json";
    public const int OverlaySortingOrder = 2000;
    public const string NetworkName = "LocalAdSimulator";

    public sealed class Settings
    {
        /// <summary>
        /// The property names are the JSON keys, matched with their case. A key missing from the
        /// file keeps the value given here, so a file with only fillRate changes nothing else.
        /// </summary>
        public float initializeDelaySeconds { get; set; } = 0.5f;
        public float loadLatencySeconds { get; set; } = 1.5f;
        /// <summary>Share of loads that fill, 0 to 1.</summary>
        public float fillRate { get; set; } = 1f;
        public float interstitialSeconds { get; set; } = 5f;
        public float rewardedSeconds { get; set; } = 10f;
        /// <summary>
        /// Applies to both kinds of ad. An ad shorter than this can be closed as soon as it has
        /// played to its end.
        /// </summary>
        public float closeEnabledAfterSeconds { get; set; } = 3f;
        /// <summary>Revenue of one impression in US dollars.</summary>
        public double revenuePerImpression { get; set; } = 0.004;
        public string countryCode { get; set; } = "US";
        public int seed { get; set; } = 1;
    }

    sealed class Pending
    {
        public AdKind kind;
        public string unit;
        public float timeLeft;
        /// <summary>
        /// Decided when the load is requested, but reported only when timeLeft runs out.
        /// </summary>
        public bool fails;
    }

    readonly Settings _settings;
    readonly Random _random;
    readonly List<Pending> _pending = new();
    /// <summary>
    /// Ads ready to show, under the strings made by Key. An entry stands for one ad and is removed
    /// by Show, so every show needs a new load.
    /// </summary>
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means that Initialize has not been called; from zero upwards it is the time left.
    /// </summary>
    float _initializeLeft = -1f;
    string _key;
    AdOverlay _overlay;

    public Settings settings => _settings;
    public bool IsInitialized { get; private set; }
    public string CountryCode => _settings.countryCode;
    public AdOverlay overlay => _overlay;

    public LocalAdSimulator(Settings settings = null)
    {
        _settings = settings ?? new Settings();
        // Writes the clamped value back into the settings object that was passed in, so 1.5
        // becomes 1 there too.
        _settings.fillRate = Math.Clamp(_settings.fillRate, 0f, 1f);
        // Its own generator: ads must not shift the game's shared random sequence.
        _random = new Random(_settings.seed);
    }

    /// <summary>The simulator with the data folder's settings, or the defaults when there are none or they are unreadable.</summary>
    public static IAdsSdk FromDataFolder()
    {
        var path = Path.Combine(App.persistentDataPath ?? "", SettingsFileName);
        Settings s = null;
        try
        {
            // When the read gives no text, s stays null and the constructor creates the defaults.
            // The catch takes the same path for broken JSON and for file errors.
            if (LocalPlatform.TryReadFile(path, LocalPlatform.SettingsCap, "LocalAdSimulator", out var text)) s = JsonSerializer.Deserialize<Settings>(text);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("LocalAdSimulator: " + path + " is unreadable (" + e.Message + "); using the defaults.");
        }
        return new LocalAdSimulator(s);
    }

    public void SetSdkKey(string key) => _key = key;

    public void Initialize()
    {
        if (string.IsNullOrEmpty(_key)) throw new InvalidOperationException("The SDK key must be set before initialising.");
        // A negative delay is raised to zero, because a negative value would read as not
        // initialised and Step would never finish the start.
        _initializeLeft = Math.Max(0f, _settings.initializeDelaySeconds);
    }

    public void Step(float dt)
    {
        // With the default 0.5 s and steps of 0.25 s, the second step reaches zero and sets
        // IsInitialized. A zero delay still needs one step, though its dt may be 0.
        if (_initializeLeft >= 0f && !IsInitialized)
        {
            _initializeLeft -= dt;
            if (_initializeLeft <= 0f) IsInitialized = true;
        }
        // Runs backwards so that a removal does not shift entries still to be visited. A failure
        // handler may request the same ad again at once; that entry is appended at the end and
        // waits for the next Step, so an offline retry cannot loop within one call.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            p.timeLeft -= dt;
            if (p.timeLeft > 0f) continue;
            // Removed before the event is raised: a handler that loads again changes the list, and
            // the index i would then point at another entry.
            _pending.RemoveAt(i);
            if (p.fails) RaiseLoadFailed(p.kind, p.unit);
            else _loaded.Add(Key(p.kind, p.unit));
        }
        _overlay?.Step(dt);
    }

    /// <summary>
    /// The kind is part of the key, so one unit id used for both kinds gives two separate entries,
    /// such as "Rewarded/demo_rewarded" and "Interstitial/demo_rewarded".
    /// </summary>
    static string Key(AdKind kind, string unit) => kind + "/" + unit;

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId);
    public void LoadRewarded(string adUnitId) => Load(AdKind.Rewarded, adUnitId);

    /// <summary>
    /// Ignores the request without any event before initialisation, for an empty unit id and when
    /// such an ad is already loaded. Otherwise it queues one pending load.
    /// </summary>
    void Load(AdKind kind, string unit)
    {
        if (!IsInitialized || string.IsNullOrEmpty(unit) || _loaded.Contains(Key(kind, unit))) return;
        // Keeps at most one pending load per kind and unit. A repeated request replaces the old
        // one, which restarts the latency and draws the fill again.
        _pending.RemoveAll(p => p.kind == kind && p.unit == unit);
        bool offline = App.internetReachability == NetworkReachability.NotReachable;
        // NextDouble is at least 0 and below 1, so a rate of 1 always fills while online and 0
        // never does. Offline, the draw is skipped and the random sequence does not move.
        bool fills = !offline && _random.NextDouble() < _settings.fillRate;
        // Offline fails on the next step; no fill is only known after the latency.
        _pending.Add(new Pending { kind = kind, unit = unit, fails = !fills, timeLeft = offline ? 0f : Math.Max(0f, _settings.loadLatencySeconds) });
    }

    public bool IsInterstitialReady(string adUnitId) => _loaded.Contains(Key(AdKind.Interstitial, adUnitId));
    public bool IsRewardedReady(string adUnitId) => _loaded.Contains(Key(AdKind.Rewarded, adUnitId));

    public void ShowInterstitial(string adUnitId, string placement) => Show(AdKind.Interstitial, adUnitId, placement);
    public void ShowRewarded(string adUnitId, string placement) => Show(AdKind.Rewarded, adUnitId, placement);

    void Show(AdKind kind, string unit, string placement)
    {
        var info = new AdInfo(_settings.revenuePerImpression, NetworkName, unit ?? "", placement ?? "", kind == AdKind.Interstitial ? "INTER" : "REWARDED");
        // Remove comes first, so a loaded ad is used up even when the show fails because another
        // ad is on screen; the caller has to load again after either failure.
        if (!_loaded.Remove(Key(kind, unit)) || (_overlay != null && _overlay.showing))
        {
            RaiseDisplayFailed(kind, unit, info);
            return;
        }
        // Built at the first successful show and reused for later ones.
        _overlay ??= AdOverlay.Build();
        float length = kind == AdKind.Interstitial ? _settings.interstitialSeconds : _settings.rewardedSeconds;
        // Each callback captures this show's unit and info, so its events describe the same
        // impression. A watched interstitial raises nothing; only a rewarded ad reports a reward.
        _overlay.Show(kind, placement, length, _settings.closeEnabledAfterSeconds,
            onClick: () => RaiseClicked(kind, unit, info),
            onWatched: () => { if (kind == AdKind.Rewarded) RaiseReward(unit, info); },
            onClosed: () => RaiseHidden(kind, unit, info));
        // Raised as soon as the ad is on screen, so the impression counts even if the player skips
        // the rest.
        RaiseRevenuePaid(kind, unit, info);
    }

    /// <summary>
    /// Banners are accepted but not simulated: nothing appears and no banner event is raised.
    /// </summary>
    public void CreateBanner(string adUnitId) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void ShowMediationDebugger() => Log.Info($"LocalAdSimulator: fill {_settings.fillRate.ToString("F2", CultureInfo.InvariantCulture)}, latency {_settings.loadLatencySeconds.ToString("F1", CultureInfo.InvariantCulture)} s, loaded {string.Join(",", _loaded)}");
}

/// <summary>The simulated ad: a modal overlay with "Advertisement", the placement, a countdown and a close button.</summary>
public sealed class AdOverlay : MonoBehaviour
{
    [SerializeField] internal GameObject _root;
    [SerializeField] internal Label _placement;
    [SerializeField] internal Label _countdown;
    [SerializeField] internal Button _closeButton;
    [SerializeField] internal Label _closeLabel;
    [SerializeField] internal Button _body;
    [SerializeField] internal RectTransform _picture;

    AdKind _kind;
    float _elapsed, _length, _closeAfter;
    bool _watched, _showing;
    /// <summary>
    /// Set by Show and cleared by OnClose, so they belong to the ad now showing.
    /// </summary>
    Action _onClick, _onWatched, _onClosed;

    public bool showing => _showing;
    /// <summary>The ad has played to its end (a rewarded one has earned its reward).</summary>
    public bool watched => _watched;
    public Button closeButton => _closeButton;
    public Button body => _body;
    public Label countdown => _countdown;
    public Label placement => _placement;

    /// <summary>
    /// Resets all state of the previous ad, as one overlay serves every show. Negative times become
    /// zero; an ad of length zero counts as watched at the next Step, not here.
    /// </summary>
    internal void Show(AdKind kind, string placement, float length, float closeAfter, Action onClick, Action onWatched, Action onClosed)
    {
        _kind = kind;
        _length = Math.Max(0f, length);
        _closeAfter = Math.Max(0f, closeAfter);
        _elapsed = 0f;
        _watched = false;
        _showing = true;
        _onClick = onClick;
        _onWatched = onWatched;
        _onClosed = onClosed;
        _placement.text = string.IsNullOrEmpty(placement) ? (kind == AdKind.Rewarded ? "rewarded" : "interstitial") : placement;
        _root.SetActive(true);
        Refresh();
    }

    /// <summary>Driven by the SDK's step on unscaled time, so a paused or sped-up game does not change an ad's length.</summary>
    internal void Step(float dt)
    {
        if (!_showing) return;
        _elapsed += dt;
        // The flag makes the callback run once per ad, on the first step that reaches the full
        // length. It comes before Refresh, so the texts already show the finished state.
        if (!_watched && _elapsed >= _length)
        {
            _watched = true;
            _onWatched?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        float left = Math.Max(0f, _length - _elapsed);
        // Example for a rewarded ad with the default times: up to 3 s the button is locked, from 3
        // s to 10 s it offers to skip without a reward, and from 10 s it is a plain close. The
        // _watched part covers a length below the unlock time: a 2 s ad unlocks at 2 s, not 3 s.
        bool canClose = _elapsed >= _closeAfter || _watched;
        // Seconds are rounded up, so 9.2 s left shows as 10 and the countdown does not show 0
        // while time remains.
        if (_kind == AdKind.Rewarded)
            _countdown.text = _watched ? L("AD_SIM_REWARD_GRANTED") : string.Format(CultureInfo.InvariantCulture, L("AD_SIM_REWARD_IN"), Math.Ceiling(left));
        else
            _countdown.text = left > 0f ? string.Format(CultureInfo.InvariantCulture, L("AD_SIM_ENDS_IN"), Math.Ceiling(left)) : L("AD_SIM_THANKS");
        _closeButton.interactable = canClose;
        _closeLabel.text = canClose ? L(_kind == AdKind.Rewarded && !_watched ? "AD_SIM_SKIP_NO_REWARD" : "AD_SIM_CLOSE")
            : string.Format(CultureInfo.InvariantCulture, L("AD_SIM_CLOSE_IN"), Math.Ceiling(Math.Max(0f, _closeAfter - _elapsed)));
        if (_picture != null)
        {
            // Makes the picture pulse between 0.96 and 1.04 of its size, about once every 1.6 s (2
            // pi / 4).
            float s = 1f + 0.04f * MathF.Sin(_elapsed * 4f);
            _picture.localScale = new Vector3(s, s, 1f);
        }
    }

    static string L(string key) => Localization.LocalizationUtil.Localize(key);

    public void OnClose()
    {
        // OnClose is public and may be called without a click, so it checks the lock that Refresh
        // put on the button. It also makes a second close do nothing.
        if (!_showing || !_closeButton.interactable) return;
        _showing = false;
        _root.SetActive(false);
        // The handler may start the next ad from inside this call. The overlay is therefore marked
        // free and its callbacks cleared first; clearing them afterwards would wipe those of the
        // new ad.
        var closed = _onClosed;
        _onClick = _onWatched = _onClosed = null;
        closed?.Invoke();
    }

    /// <summary>
    /// Reports the click and leaves the ad open. After a close the callback is null and nothing
    /// happens.
    /// </summary>
    public void OnClickBody() => _onClick?.Invoke();

    internal static AdOverlay Build()
    {
        var canvas = ScreenKit.Canvas("AdOverlayCanvas", LocalAdSimulator.OverlaySortingOrder);
        // The simulator keeps its reference to the overlay for later shows, so the canvas has to
        // outlive the scene it was built in.
        DontDestroyOnLoad(canvas.gameObject);
        var overlay = canvas.gameObject.AddComponent<AdOverlay>();
        // Everything visible hangs under this child, and showing or hiding an ad switches only it;
        // the canvas with the overlay component stays active.
        var root = ScreenKit.Fill("Ad", canvas.transform);
        overlay._root = root.gameObject;
        // A nearly opaque image over the whole screen, which also catches the clicks that would
        // otherwise reach the game.
        var shield = root.gameObject.AddComponent<Image>();
        shield.color = new Color(0.05f, 0.05f, 0.08f, 0.97f);

        var header = ScreenKit.Rect("Header", root, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -90f), new Vector2(0f, 180f));
        header.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.8f, 0.2f, 1f);
        ScreenKit.Label("Title", header, "AD_SIM_TITLE", 72f, new Color(0.12f, 0.1f, 0.16f, 1f));
        overlay._placement = ScreenKit.Label("Placement", root, "", 40f, new Color(0.75f, 0.78f, 0.85f, 1f));
        overlay._placement.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -230f), new Vector2(-80f, 60f));

        var bodyRt = ScreenKit.Rect("Body", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 80f), new Vector2(900f, 1100f));
        var bodyImage = bodyRt.gameObject.AddComponent<Image>();
        bodyImage.sprite = GameSprites.Get("ui_popup");
        bodyImage.type = ImageType.Sliced;
        var body = bodyRt.gameObject.AddComponent<Button>();
        body.targetGraphic = bodyImage;
        body.onClick.AddListener(overlay.OnClickBody);
        overlay._body = body;
        var pic = ScreenKit.Rect("Picture", bodyRt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 160f), new Vector2(520f, 520f));
        var picImage = pic.gameObject.AddComponent<Image>();
        picImage.sprite = GameSprites.Get("chest_legend");
        picImage.preserveAspect = true;
        // The picture takes no clicks itself, so a click on it lands on the body button.
        picImage.raycastTarget = false;
        overlay._picture = pic;
        var pitch = ScreenKit.Label("Pitch", bodyRt, "AD_SIM_PITCH", 64f, new Color(0.16f, 0.14f, 0.24f, 1f));
        pitch.richText = true;
        pitch.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 260f), new Vector2(-80f, 220f));
        overlay._countdown = ScreenKit.Label("Countdown", bodyRt, "", 46f, new Color(0.25f, 0.45f, 0.85f, 1f));
        overlay._countdown.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 90f), new Vector2(-80f, 80f));

        var close = ScreenKit.Button("CloseButton", root, "", new Vector2(0f, -700f), new Vector2(560f, 130f), new Color(0.3f, 0.32f, 0.4f, 1f), overlay.OnClose);
        overlay._closeButton = close;
        // The button brings its own label; it is kept because Refresh rewrites its text on each
        // step.
        overlay._closeLabel = close.GetComponentInChildren<Label>(true);
        overlay._closeLabel.fontSize = 48f;
        // Starts hidden, since Build only prepares the overlay and Show switches it on.
        root.gameObject.SetActive(false);
        return overlay;
    }
}
