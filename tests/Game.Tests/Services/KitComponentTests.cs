/*
 * Exercises the kit's purchase and reward buttons, level-complete banner, consent dialog and ad
 * wrapper on a headless engine host, without a scene. The Widget, Banner and Dialog helpers build
 * the objects in code and wire their parts. A test then drives them by hand through ManualStart,
 * ManualUpdate, pointer calls and MoveNext, or lets the host step frames. The host and the log
 * capture belong to the test instance, which xUnit creates anew for each case, but Time.timeScale
 * is static, so a test that changes it relies on Dispose to put it back.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.AppRoot;
using Quibel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

public class KitComponentTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// The consent dialog test ends with a time scale of 2, and a failed assertion can leave it at
    /// 0, so it is set back to 1 here rather than at the end of each test.
    /// </summary>
    public void Dispose() { Time.timeScale = 1f; _log.Dispose(); _host.Dispose(); }

    /// <summary>
    /// Puts a bare button of the wanted type on a rect with its own Image and a child loading icon.
    /// The caller still has to run ManualStart, and sets optional parts such as priceText or
    /// movieIcon itself. The blue given to the base image is the untinted colour that the
    /// free-button test compares with, so the two must change together.
    /// </summary>
    static T Widget<T>(out Image baseImage, out Image loadingIcon) where T : KitButtonBase
    {
        var rt = ScreenKit.Rect("button", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        baseImage = rt.gameObject.AddComponent<Image>();
        baseImage.color = new Color(0.2f, 0.6f, 1f);
        loadingIcon = ScreenKit.Image("loading", rt, Color.white);
        var b = rt.gameObject.AddComponent<T>();
        b.baseImage = baseImage;
        b.loadingIcon = loadingIcon;
        return b;
    }

    static readonly PointerEventData Event = new();

    [Fact]
    public void The_kit_store_never_becomes_ready()
    {
        var store = new Store();
        // The callback throws so that any call to it would fail the test, although nothing here
        // waits for it.
        store.ManualStart(new[] { new Store.Item("gold", true) }, _ => throw new Exception("never called"), true);
        Assert.True(_log.Has(LogType.Info, "Store.ManualStart consumeDebug=True"));
        Assert.False(store.ItemsReady);
        Assert.True(store.Busy);
        Assert.Null(store.GetItem("gold"));
        // CoBuy is an iterator, so nothing of the purchase runs until MoveNext. False on the first
        // call means it ended without yielding once, and only then are the result and the Error
        // state set.
        var buy = store.CoBuy("gold");
        Assert.False(buy.MoveNext());
        Assert.False(store.LastPurchaseSucceeded);
        Assert.Equal(Store.State.Error, store.currentState);
    }

    [Fact]
    public void A_purchase_button_on_the_kit_store_shows_no_price_looks_inactive_turns_its_icon_and_ignores_presses()
    {
        var b = Widget<PurchaseButton>(out var img, out var icon);
        var label = ScreenKit.Label("price", b.transform, "old", 30, Color.white);
        b.priceText = label;
        var store = new Store();
        store.ManualStart(Array.Empty<Store.Item>(), null, false);
        int fired = 0;
        // The callback adds the id it receives, so one press would make the sum 7. A sum of 0
        // therefore shows that the callback did not run.
        b.ManualStart(i => fired += i, store, "gold", 7, null);
        b.ManualUpdate(0.25f);
        Assert.Equal("", label.text);
        Assert.Equal(b.inactiveColorTint, img.color);
        Assert.True(icon.gameObject.activeSelf);
        var turned = icon.transform.localEulerAngles.Z;
        // The range fixes the direction as well as the speed: at 360 degrees per second, 0.25 s
        // gives 90, while a turn the other way would read as 270 or -90.
        Assert.InRange(turned, 89f, 91f); // a quarter second is a quarter turn
        b.OnPointerDown(Event);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Each row names a gesture, says whether click mode is switched on, and says whether the
    /// action must run. A plain button acts on the down itself, so a later drag comes too late to
    /// stop it. In click mode the down does nothing and a drag spoils the click that follows.
    /// </summary>
    public static TheoryData<string, bool, bool> Presses => new()
    {
        // action, click mode, fires
        { "down", false, true },
        { "down", true, false },
        { "click", true, true },
        { "drag-then-click", true, false },
        { "down-then-drag", false, true },
    };

    [Theory, MemberData(nameof(Presses))]
    public void A_reward_button_fires_on_down_or_on_click_and_a_drag_cancels_only_the_click(string action, bool clickMode, bool fires)
    {
        var b = Widget<RewardButton>(out _, out _);
        var fired = new List<int>();
        // The id 42 is handed back to the callback, so comparing the list checks both that it
        // fired once and that it passed the right id.
        b.ManualStart(fired.Add, true, null, 42, null);
        int began = 0;
        if (clickMode) b.EnableClick(_ => began++, null);
        switch (action)
        {
            case "down": b.OnPointerDown(Event); break;
            case "click": b.OnPointerDown(Event); b.OnPointerClick(Event); break;
            // The click arrives between the begin and the end of the drag, so the button has to
            // remember the running drag in order to refuse it.
            case "drag-then-click": b.OnPointerDown(Event); b.OnBeginDrag(Event); b.OnPointerClick(Event); b.OnEndDrag(Event); break;
            case "down-then-drag": b.OnPointerDown(Event); b.OnBeginDrag(Event); break;
        }
        Assert.Equal(fires ? new[] { 42 } : Array.Empty<int>(), fired);
        // Click mode reports the start of the drag to the handler given to EnableClick, even
        // though the click itself is dropped.
        if (action == "drag-then-click") Assert.Equal(1, began);
    }

    [Fact]
    public void A_press_fires_once_until_reset_and_shows_the_pressed_look()
    {
        var b = Widget<RewardButton>(out var img, out var icon);
        int fired = 0;
        // The first press sets Pressed and blocks the second one, so the count stays at 1. Reset
        // clears that latch, and the next press brings it to 2 without another ManualStart.
        b.ManualStart(_ => fired++, true, "Free!", 1, null);
        b.OnPointerDown(Event);
        b.OnPointerDown(Event);
        Assert.Equal(1, fired);
        Assert.True(b.Pressed);
        b.ManualUpdate(false, 0.1f);
        Assert.Equal(b.inactiveColorTint, img.color);
        Assert.False(icon.gameObject.activeSelf); // pressed: tinted without the loading icon
        b.Reset();
        b.OnPointerDown(Event);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_free_reward_button_fires_without_an_ad_and_a_locked_one_waits_for_one()
    {
        var b = Widget<RewardButton>(out var img, out _);
        b.movieIcon = ScreenKit.Image("movie", b.transform, Color.white);
        b.useInactiveColorWhenLocked = true;
        int fired = 0;
        // With the third argument false the button is locked behind an ad. The first argument of
        // ManualUpdate then decides whether a press counts: after false the press is ignored,
        // after true it fires.
        b.ManualStart(_ => fired++, false, null, 3, null);
        Assert.False(b.Free);
        b.ManualUpdate(false, 0.1f);
        b.OnPointerDown(Event);
        Assert.Equal(0, fired);
        b.ManualUpdate(true, 0.1f);
        Assert.Equal(b.inactiveColorTint, img.color); // an ad-locked button always looks inactive
        b.OnPointerDown(Event);
        Assert.Equal(1, fired);

        var free = Widget<RewardButton>(out var freeImg, out _);
        free.movieIcon = ScreenKit.Image("movie", free.transform, Color.white);
        // Both buttons' callbacks raise the same counter, so the free button's single press is
        // expected to bring it to 2, not 1.
        free.ManualStart(_ => fired++, true, null, 4, null);
        Assert.True(free.Free);
        free.ManualUpdate(false, 0.1f);
        Assert.Equal(new Color(0.2f, 0.6f, 1f), freeImg.color);
        free.OnPointerDown(Event);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_button_whose_object_is_inactive_never_fires()
    {
        var b = Widget<RewardButton>(out _, out _);
        int fired = 0;
        b.ManualStart(_ => fired++, true, null, 1, null);
        b.gameObject.SetActive(false);
        // Calling the handler directly passes by the event system, which would not reach an
        // inactive object, so the button's own check is what is tested.
        b.OnPointerDown(Event);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Builds the banner with its two images as siblings under one root, so back and main can scale
    /// independently. Both are assigned before any host step, because the banner's start touches
    /// them.
    /// </summary>
    LevelComplete Banner()
    {
        var rt = ScreenKit.Rect("banner", null, Vector2.Zero, Vector2.One);
        var back = ScreenKit.Image("back", rt, Color.white);
        var main = ScreenKit.Image("main", rt, Color.white);
        var banner = rt.gameObject.AddComponent<LevelComplete>();
        banner.back = back;
        banner.main = main;
        return banner;
    }

    [Fact]
    public void The_banner_approaches_full_size_exponentially_while_the_back_grows_past_it_and_fades()
    {
        var banner = Banner();
        // With automatic updating off, only the explicit ManualUpdate calls move the animation,
        // which makes the elapsed time exact.
        banner.autoUpdate = false;
        banner.Show();
        Assert.Equal(Vector3.Zero, banner.main.transform.localScale);
        // At 1/16 s the main image, closing in at 16 per second, stands at 1 - e^-1, about 0.632.
        // The back heads for 1.2 at 12 per second and stands at about 0.633, while its alpha
        // decays at 4 per second to about 0.779.
        banner.ManualUpdate(1f / 16f);
        Assert.Equal(1f - MathF.Exp(-1f), banner.main.transform.localScale.X, 4);
        Assert.Equal(1.2f * (1f - MathF.Exp(-12f / 16f)), banner.back.transform.localScale.X, 4);
        Assert.Equal(MathF.Exp(-4f / 16f), banner.back.color.a, 4);
        // Two more seconds bring the total to 2.0625 s, where the alpha is e^-8.25, about 0.0003,
        // and so under the 0.001 limit.
        for (int i = 0; i < 120; i++) banner.ManualUpdate(1f / 60f);
        Assert.Equal(1f, banner.main.transform.localScale.X, 3);
        Assert.Equal(1.2f, banner.back.transform.localScale.X, 3);
        Assert.True(banner.back.color.a < 0.001f);
        banner.Hide();
        Assert.False(banner.main.enabled || banner.back.enabled);
    }

    [Fact]
    public void Without_animation_the_banner_shows_still_and_a_stopped_clock_freezes_it()
    {
        var banner = Banner();
        banner.SetEnableAnimation(false);
        banner.Show();
        Assert.Equal(Vector3.One, banner.main.transform.localScale);
        Assert.False(banner.back.enabled);
        banner.ManualUpdate(1f);
        Assert.Equal(Vector3.One, banner.main.transform.localScale);

        // This second banner keeps automatic updating, so the host's frames drive it and the time
        // scale can freeze it. The first step has to come before Show, otherwise the start would
        // hide a banner that is already showing.
        var driven = Banner();
        _host.Step(); // its start hides it
        Assert.False(driven.main.enabled);
        driven.Show();
        Time.timeScale = 0f;
        _host.Step(10);
        Assert.Equal(Vector3.Zero, driven.main.transform.localScale);
        Time.timeScale = 1f;
        _host.Step(10);
        // Passing 0.9 at 16 per second takes ln(10)/16, about 0.144 s, so the ten steps must cover
        // at least that much scaled time.
        Assert.True(driven.main.transform.localScale.X > 0.9f);
    }

    /// <summary>
    /// Keeps the object inactive while the label and the black screen are assigned, so the dialog
    /// wakes up with both in place. Activating it also switches the black screen off, which the
    /// first assertion of the next test relies on.
    /// </summary>
    GdprDialog Dialog(string message)
    {
        var rt = ScreenKit.Rect("gdpr", null, Vector2.Zero, Vector2.One);
        rt.gameObject.SetActive(false);
        var dialog = rt.gameObject.AddComponent<GdprDialog>();
        dialog.messageText = ScreenKit.Label("msg", rt, message, 30, Color.white);
        dialog.blackScreen = ScreenKit.Image("black", rt, Color.black);
        rt.gameObject.SetActive(true);
        return dialog;
    }

    [Fact]
    public void The_consent_dialog_names_the_app_freezes_time_until_accepted_and_restores_it()
    {
        var d = Dialog("Welcome to ${APP_NAME}! ${APP_NAME} needs your consent.");
        Assert.False(d.blackScreen.enabled);
        // A scale of 2 tells restoring the earlier value apart from simply resetting to 1.
        Time.timeScale = 2f;
        IEnumerator show = d.CoShow();
        Assert.True(show.MoveNext());
        Assert.Equal($"Welcome to {App.productName}! {App.productName} needs your consent.", d.messageText.text);
        Assert.Equal(0f, Time.timeScale);
        d.OnClickGdprPrivacyPolicy();
        Assert.Contains(GdprDialog.PrivacyPolicyUrl, App.openedUrls);
        // Opening the privacy policy does not count as consent, so the routine keeps waiting until
        // the accept handler has run.
        Assert.True(show.MoveNext());
        d.OnClickGdprAccept();
        Assert.False(show.MoveNext());
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void Accepted_before_it_starts_it_ends_at_once_and_from_a_stopped_clock_it_leaves_1()
    {
        var d = Dialog("${APP_NAME}");
        d.OnClickGdprAccept();
        Time.timeScale = 0f;
        // The acceptance is remembered from before the routine starts, so the first MoveNext fills
        // in the app name and ends. Restoring the captured scale of 0 would leave the game frozen,
        // hence the 1.
        Assert.False(d.CoShow().MoveNext());
        Assert.Equal(App.productName, d.messageText.text);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(_log.Has(LogType.Error, "Original TimeScale is 0. is that OK?"));
    }

    /// <summary>
    /// Each value is a different word, so the recorded SDK calls and sent tokens show which key was
    /// used.
    /// </summary>
    sealed class Keys : AdKeys
    {
        public override string MaxSdkKey => "key";
        public override string MaxInterstitialAdUnitId => "inter";
        public override string AdjustSessionStartEventToken => "session";
        public override string AdjustEngagementEventToken => "engage";
        public override string AdjustLevelStartEventToken => "start";
        public override string AdjustLevelEndEventToken => "end";
        public override string AdjustLevelLoopEventToken => "loop";
    }

    [Fact]
    public void The_scalability_wrapper_starts_the_sdk_sends_its_tokens_and_shows_interstitials()
    {
        {
            var sdk = new ScriptedAdsSdk();
            var hidden = new GameObject("hidden").AddComponent<HiddenCommand>();
            var go = new GameObject("wrapper");
            // The object stays inactive until the factories, the hidden command and the flag are
            // set, because the wrapper reads them when it starts up.
            go.SetActive(false);
            var w = go.AddComponent<ScalabilityAdWrapper>();
            w.sdkFactory = () => sdk;
            w.keysFactory = () => new Keys();
            w.hiddenCommand = hidden;
            w.showInterstitial = true;
            go.SetActive(true);
            _host.Step();
            Assert.Equal(new[] { "key key", "init", "load interstitial inter" }, sdk.calls);
            Assert.Equal(new[] { "session" }, w.sentTokens);
            Assert.True(w.bannerInitComplete); // this product has no banner unit
            hidden.onMatch();
            Assert.DoesNotContain("debugger", sdk.calls); // before the SDK reports its start

            sdk.IsInitialized = true;
            _host.Step();
            hidden.onMatch();
            Assert.Contains("debugger", sdk.calls);
            Assert.DoesNotContain(sdk.calls, c => c.StartsWith("create banner", StringComparison.Ordinal));

            w.OnLevelStart();
            w.OnLevelEnd(true);
            w.OnLevelEnd(false);
            Assert.Equal(new[] { "session", "start", "end", "loop", "end" }, w.sentTokens);

            sdk.interstitialLoaded = true;
            // The first MoveNext shows the ad and leaves the routine waiting. Closing the ad lets
            // it finish, and the wrapper then loads the next one, so the load call appears twice:
            // once at start and once after the close.
            var show = w.CoShowInterstitial();
            Assert.True(show.MoveNext());
            Assert.True(w.playingInterstitial);
            sdk.Close(rewarded: false);
            Assert.False(show.MoveNext());
            Assert.Equal(2, sdk.calls.Count(c => c == "load interstitial inter"));
        }
    }

    [Fact]
    public void The_engagement_timer_counts_scaled_time_and_interstitials_need_the_flag()
    {
        var w = new GameObject("wrapper").AddComponent<ScalabilityAdWrapper>();
        w.sdkFactory = () => new ScriptedAdsSdk();
        // The base AdKeys leaves the SDK key unset, so start-up logs an error and skips
        // initialisation.
        w.keysFactory = () => new AdKeys();
        _host.Step();
        Assert.True(_log.Has(LogType.Error, "No MaxSDK Key. Iniialization Skipped."));
        // The step above may already have moved the timer, so the frozen clock is checked against
        // this value and not against zero.
        float before = w.time;
        Time.timeScale = 0f;
        _host.StepSeconds(40);
        Assert.Equal(before, w.time);
        Time.timeScale = 1f;
        // An iterator throws from MoveNext and not from the call that creates it, so the lambda
        // has to advance it once.
        var e = Assert.Throws<InvalidOperationException>(() => w.CoShowInterstitial().MoveNext());
        Assert.Equal("ScalabiliryAdWrapper.CoShowInterstitial: enable 'showInterstitial' flag.", e.Message);
    }
}
