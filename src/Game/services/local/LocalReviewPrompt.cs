/*
 * Runs a two-step review flow: the request step answers after a short delay with an object or
 * null, and the launch step needs that object to open the panel. ReviewPanel keeps a static
 * instance, built on the first Open and then hidden and shown again instead of rebuilt. A click on
 * a star or on "Not now" goes to Close, which hides the panel and sends the rating back through
 * the callback given to Open.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Localization;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's in-app review service: a modal "rate this game" panel with five stars and "Not now".
/// The request fails at once while offline, as the store's does; the chosen rating is only logged.
/// </summary>
public sealed class LocalReviewPrompt : Quibel.IReviewSdk
{
    public void RequestReviewFlow(Action<object, Quibel.ReviewErrorCode> onCompleted)
    {
        // Reachability is read at the call, not when the answer goes out 0.2 s later, so the
        // object and the error code in that answer agree.
        bool offline = App.internetReachability == NetworkReachability.NotReachable;
        LocalPlatform.After(0.2f, () => onCompleted(offline ? null : new object(), offline ? Quibel.ReviewErrorCode.NoConnection : Quibel.ReviewErrorCode.NoError));
    }

    public void LaunchReviewFlow(object reviewInfo, Action<Quibel.ReviewErrorCode> onCompleted)
    {
        // Null is what a failed request hands over; passing it on here gives the error at once and
        // no panel opens.
        if (reviewInfo == null)
        {
            onCompleted(Quibel.ReviewErrorCode.ErrorLaunchingFlow);
            return;
        }
        ReviewPanel.Open(rating =>
        {
            // Rating 0 means "Not now". Both outcomes answer NoError, so the caller can't tell
            // whether a rating was given.
            Log.Info(rating > 0 ? $"LocalReviewPrompt: rated {rating} of 5." : "LocalReviewPrompt: not now.");
            onCompleted(Quibel.ReviewErrorCode.NoError);
        });
    }
}

/// <summary>The modal rating panel of the local review service.</summary>
public sealed class ReviewPanel : MonoBehaviour
{
    public const int SortingOrder = 2050;
    static ReviewPanel _instance;

    [SerializeField] internal GameObject _root;
    internal readonly List<Button> _stars = new();
    internal Button _notNow;
    Action<int> _onClosed;

    public static ReviewPanel instance => _instance;
    public bool showing => _root != null && _root.activeSelf;
    public IReadOnlyList<Button> stars => _stars;
    public Button notNow => _notNow;

    public static void Open(Action<int> onClosed)
    {
        if (_instance == null) _instance = Build();
        _instance._onClosed = onClosed;
        _instance._root.SetActive(true);
    }

    void Close(int rating)
    {
        // A click that arrives after the panel is hidden is ignored, so one opening is answered at
        // most once.
        if (!showing) return;
        _root.SetActive(false);
        // The callback is taken and cleared before it runs, so one that opens the panel again does
        // not lose its new callback.
        var cb = _onClosed;
        _onClosed = null;
        cb?.Invoke(rating);
    }

    protected override void OnDestroy()
    {
        // Clearing the field lets the next Open build a fresh panel.
        if (_instance == this) _instance = null;
    }

    static ReviewPanel Build()
    {
        var canvas = ScreenKit.Canvas("ReviewCanvas", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var panel = canvas.gameObject.AddComponent<ReviewPanel>();
        var root = ScreenKit.Fill("Review", canvas.transform);
        panel._root = root.gameObject;
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);

        var box = ScreenKit.Rect("Window", root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860f, 620f));
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.sprite = Game.Art.GameSprites.Get("ui_popup");
        boxImage.type = ImageType.Sliced;
        var title = ScreenKit.Label("Title", box, "", 56f, new Color(0.16f, 0.14f, 0.24f, 1f));
        title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -95f), new Vector2(-80f, 90f));
        title.Localized(() => string.Format(Localization.LocalizationUtil.Localize("REVIEW_PROMPT_TITLE"), App.productName));
        var body = ScreenKit.Label("Body", box, "REVIEW_PROMPT_BODY", 38f, new Color(0.3f, 0.28f, 0.4f, 1f));
        body.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -185f), new Vector2(-80f, 60f));
        for (int i = 0; i < 5; i++)
        {
            // A copy made inside the loop, because the lambda below would otherwise share i and
            // see its final value, 5, for all the stars.
            int rating = i + 1;
            // Centres run from -260 to 260 in steps of 130, so the third star sits at 0.
            var star = ScreenKit.Button("Star" + rating, box, "", new Vector2(-260f + i * 130f, 10f), new Vector2(116f, 116f), Color.white, () => panel.Close(rating));
            var img = star.GetComponent<Image>();
            img.sprite = Game.Art.GameSprites.Get("ui_star_on");
            img.preserveAspect = true;
            panel._stars.Add(star);
        }
        var notNow = ScreenKit.Button("NotNow", box, "REVIEW_PROMPT_NOT_NOW", new Vector2(0f, -200f), new Vector2(360f, 110f), Color.white, () => panel.Close(0));
        var nImg = notNow.GetComponent<Image>();
        nImg.sprite = Game.Art.GameSprites.Get("ui_button_gray");
        nImg.type = ImageType.Sliced;
        notNow.GetComponentInChildren<Label>(true).fontSize = 44f;
        panel._notNow = notNow;
        // Built hidden; Open activates the root, and showing reads that same flag.
        root.gameObject.SetActive(false);
        return panel;
    }
}
