/*
 * Plays a strip of full-width pictures chosen by the caller's progress value, then hands control
 * back through a callback. Build makes the scene and fills the picture lists; StartWith must run
 * next, since it turns the matching list into hidden page objects and starts the CoPlayComics
 * coroutine. That coroutine owns the rest: it reveals the pages, shows the button, waits for the
 * flag OnClickStart sets or a timeout, saves and invokes the callback. Pulse animates the button
 * meanwhile, until OnDestroy kills its tween.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quibel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.AppRoot;

/// <summary>
/// A short comic: pages slide in one after another, then a start button. Its end advances the player's
/// comic progress, saves, and runs the caller's close action (which opens the battle).
/// </summary>
public sealed class ComicView : UIView
{
    [Serializable]
    public sealed class ComicData
    {
        public UserComicRecordData.Progress progress;
        public List<Sprite> sprites = new();
    }

    /// <summary>
    /// What a caller passes to StartWith: the progress value picks the pages and is the base of the
    /// value saved at the end; onClose may be null.
    /// </summary>
    public sealed class Param
    {
        public readonly UserComicRecordData.Progress progress;
        public readonly Action onClose;
        public Param(UserComicRecordData.Progress progress, Action onClose) { this.progress = progress; this.onClose = onClose; }
    }

    /// <summary>
    /// Vertical step between pages in the strip. Pages are 680 high, so 40 units stay free between
    /// neighbours.
    /// </summary>
    public const float PageHeight = 720f;
    public const float SlideDistance = 1350f;
    public const float SlideTime = 0.4f;
    public const float AutoPageTime = 2f;
    public const float AutoStartTime = 3f;

    public RectTransform _pageRoot;
    public ScrollRect _scrollRect;
    public Button _startButton;
    public Image _startButtonEffect;
    public List<ComicData> _comicDatas = new();

    /// <summary>
    /// Kept in sprite order: the index is the playing order and also sets each page's place in the
    /// strip.
    /// </summary>
    readonly List<Image> _pages = new();
    Param _param;
    bool _clickStart;
    /// <summary>The save document whose comic progress advances (the root's).</summary>
    public Func<UserData> userData = () => UserDataEnvironment.userData;
    public bool closed { get; private set; }

    public override void StartWith(object @object)
    {
        // An argument of another type becomes null here as well; the method then returns before
        // the coroutine starts, so nothing is saved and onClose does not run.
        _param = @object as Param;
        if (_param == null)
        {
            Log.Error("Param is null");
            return;
        }
        // With no matching entry the page list stays empty, and the coroutine goes straight to the
        // start button.
        var comic = _comicDatas.FirstOrDefault(c => c.progress == _param.progress);
        foreach (var sprite in comic?.sprites ?? new List<Sprite>())
        {
            var go = new GameObject("Page", typeof(RectTransform));
            go.transform.SetParent(_pageRoot, false);
            var rt = (RectTransform)go.transform;
            rt.localScale = Vector3.One;
            // Anchored and pivoted at the bottom centre, so anchoredPosition.Y is the height of
            // the page's lower edge above the strip's bottom.
            rt.pivot = rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
            rt.sizeDelta = new Vector2(1020, 680);
            rt.anchoredPosition = Vector2.Zero;
            var img = go.AddComponent<Image>();
            img.sprite = sprite;
            img.raycastTarget = false;
            go.SetActive(false);
            _pages.Add(img);
        }
        _startButton.onClick.RemoveAllListeners();
        _startButton.onClick.AddListener(OnClickStart);
        _startButton.gameObject.SetActive(false);
        StartCoroutine(CoPlayComics());
    }

    public void OnClickStart() => _clickStart = true;

    public IEnumerator CoPlayComics()
    {
        int n = _pages.Count;
        // Dragging is off while the tweens move the strip, and comes back once the last page is
        // in.
        _scrollRect.vertical = false;
        var content = _scrollRect.content ?? _pageRoot;
        content.sizeDelta = new Vector2(content.sizeDelta.X, n * PageHeight);
        for (int i = 0; i < n; i++)
        {
            var page = _pages[i];
            page.gameObject.SetActive(true);
            var rt = page.rectTransform;
            // The first page sits highest. With 3 pages, page 0 ends at 1440 in a strip 2160 high;
            // raising the strip's top to 720 puts that page's lower edge at 720 - 2160 + 1440 = 0,
            // the viewport's bottom.
            float end = (n - 1 - i) * PageHeight;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, end - SlideDistance);
            rt.TweenAnchorPosY(end, SlideTime).SetEase(Ease.OutCubic);
            _pageRoot.TweenAnchorPosY((i + 1) * PageHeight, SlideTime).SetEase(Ease.OutCubic);
            SoundManager.Instance?.PlaySe("Book page flip 3");
            yield return new WaitForSeconds(SlideTime);
            float waited = 0f;
            // Tests whether the button is held, not newly pressed: holding it skips the pause on
            // every page, though each slide still takes its 0.4 s. Untouched, a page takes about
            // 2.4 s.
            while (!Input.GetMouseButton(0) && waited < AutoPageTime)
            {
                yield return null;
                waited += Time.deltaTime;
            }
        }
        _scrollRect.vertical = true;
        _startButton.gameObject.SetActive(true);
        Pulse();
        float t = 0f;
        // The comic ends by itself after 3 s without a click, so the callback does not depend on
        // the player.
        while (!_clickStart && t < AutoStartTime)
        {
            yield return null;
            t += Time.deltaTime;
        }
        SoundManager.Instance?.PlaySe("Heavy Game Punch 13");
        var data = userData();
        if (data != null)
        {
            // Saved before onClose runs, because the callback may change the view. Without save
            // data this step is skipped and the comic still closes.
            data.comicRecord.progress = _param.progress + 1;
            data.Save();
        }
        closed = true;
        _param.onClose?.Invoke();
    }

    void Pulse()
    {
        if (_startButtonEffect == null) return;
        var rt = _startButtonEffect.rectTransform;
        // Read once, before the loop: each round resets to this scale, so the doubling does not
        // build up from round to round.
        var baseScale = rt.localScale;
        var seq = Tween.Sequence()
            .AppendCallback(() => { _startButtonEffect.color = _startButtonEffect.color.WithAlpha(1f); rt.localScale = baseScale; })
            .Append(_startButtonEffect.TweenFade(0f, 0.3f))
            .Join(rt.TweenScale(baseScale * 2f, 0.3f))
            .SetLoops(-1);
        // The sequence loops without end; tying it to this view lets KillTweens in OnDestroy stop
        // it.
        seq.SetTarget(this);
    }

    protected override void OnDestroy() => this.KillTweens();

    /// <summary>The comic scene: a scroll view with the page container, the start button and its pulse.</summary>
    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("ComicCanvas", 10);
        ScreenKit.Image("Background", canvas.transform, new Color(0.08f, 0.08f, 0.1f));
        var scroll = ScreenKit.Fill("Scroll", canvas.transform);
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scroll.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        scroll.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.01f);
        // The strip hangs below the bottom edge; raising it by a page height brings the newest page in at the
        // bottom while the older ones move up.
        var root = ScreenKit.Rect("Pages", scroll, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1080, 0));
        // With the pivot at the top, the strip's Y is the height of its top edge above the
        // viewport's bottom: at 0 all of it is hidden below, and each 720 uncovers one more page.
        root.pivot = new Vector2(0.5f, 1f);
        scrollRect.content = root;
        scrollRect.viewport = scroll;
        scrollRect.horizontal = false;

        // A deep orange: the white caption reads on it at 4.5:1.
        var start = ScreenKit.Button("StartButton", canvas.transform, "COMIC_START", Vector2.Zero, new Vector2(520, 150), new Color(0.78f, 0.27f, 0.08f), null);
        var srt = (RectTransform)start.transform;
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0.1f);
        var effect = ScreenKit.Image("StartEffect", start.transform, new Color(1f, 0.85f, 0.3f, 1f));
        effect.raycastTarget = false;
        // Siblings draw in order, so moving the effect first keeps it behind the caption that
        // ScreenKit.Button already added.
        effect.transform.SetAsFirstSibling();
        start.gameObject.SetActive(false); // shown after the last page

        var view = canvas.gameObject.AddComponent<ComicView>();
        view._pageRoot = root;
        view._scrollRect = scrollRect;
        view._startButton = start;
        view._startButtonEffect = effect;
        view._comicDatas = new List<ComicData>
        {
            Comic(UserComicRecordData.Progress.FirstBattle, 0),
            Comic(UserComicRecordData.Progress.AfterFirstBattle, 1),
        };
    }

    static ComicData Comic(UserComicRecordData.Progress progress, int index)
    {
        var data = new ComicData { progress = progress };
        // Pages count up from 0 and the first missing number ends the list: with pages 0, 1 and 3
        // present, only 0 and 1 are loaded.
        for (int p = 0; Game.Art.GameSprites.Contains($"comic_{index}_page_{p}"); p++)
            data.sprites.Add(Resources.Load<Sprite>($"comic_{index}_page_{p}"));
        return data;
    }
}
