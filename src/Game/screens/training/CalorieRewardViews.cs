/*
 * Builds and runs two popups about burned calories. In the ladder popup, the detail view has its
 * table copy the sorted rewards and reload around the next one to reach; as a rung comes into
 * view, the table fills its cell from the user's current total and the threshold of the rung
 * below. The second popup queues received effects and shows them from a coroutine that waits for a
 * tap per card, then closes and calls back its opener. Both popups have a static Build that
 * creates their objects and wires the fields, which must happen before StartWith uses them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>One rung of the calorie ladder: its share of the burned total, its threshold and reward.</summary>
public sealed class CalorieRewardCell : UITableViewCell
{
    [SerializeField] internal Image _bg;
    [SerializeField] internal Image _gauge;
    [SerializeField] internal Label _gaugeMaxValue;
    [SerializeField] internal CalorieRewardIcon _rewardIcon;
    [SerializeField] internal BurnedCalorieIcon _burnedCalorieIcon;

    public float gaugeFill => _gauge.fillAmount;
    public bool burnedShown => _burnedCalorieIcon.gameObject.activeSelf;
    public CalorieRewardIcon rewardIcon => _rewardIcon;

    public void UpdateData(int burnedCalorie, int startCalorie, CalorieRewardData rewardData)
    {
        // The share is left unclamped here because it serves twice: clamped it fills the gauge,
        // raw it places the marker. With a start of 300, a deltaCalorie of 200 and 350 burned it
        // is 0.25; with 700 burned it is 2 and the gauge stops at full; with 100 burned it is -1
        // and the gauge stays empty.
        float share = Share(burnedCalorie, startCalorie, rewardData);
        _gauge.fillAmount = Math.Clamp(share, 0f, 1f);
        // The start is excluded and the end included, so a total that lands exactly on a
        // threshold, say 300 between rungs 100-300 and 300-500, shows its marker on the lower rung
        // alone. Zero fails the first test on the bottom rung, hence the second condition. A total
        // above the last threshold shows no marker.
        bool shown = (startCalorie < burnedCalorie && burnedCalorie <= rewardData.endCalorie) || (burnedCalorie == 0 && startCalorie == 0);
        _burnedCalorieIcon.gameObject.SetActive(shown);
        if (shown)
        {
            _burnedCalorieIcon.value = burnedCalorie;
            // The vertical offset counts from the rung's centre, so half a rung is taken off the
            // share: at 0.25 on a rung 200 high the marker sits 50 below the centre, at 1 on the
            // top edge. This reads the rung's height, so the cell must have its final length by
            // now.
            _burnedCalorieIcon.rectTransform.anchoredPosition = new Vector2(0, (share - 0.5f) * rectTransform.rect.height);
        }
        _gaugeMaxValue.text = rewardData.endCalorie.ToString(Invariant);
        _rewardIcon.UpdateData(rewardData, burnedCalorie >= rewardData.endCalorie);
    }

    /// <summary>How far the burned total stands into a rung; a rung of one calorie counts as one wide.</summary>
    public static float Share(int burnedCalorie, int startCalorie, CalorieRewardData row)
        => (burnedCalorie - startCalorie) / (float)Math.Max(1, row.deltaCalorie);
}

/// <summary>The calorie ladder: every reward as a rung, opened on the rung before the next unreached one.</summary>
public sealed class CalorieRewardTableView : UITableView, IUITableViewDelegate, IUITableViewDataSource, IUITableViewMargin
{
    public const float CaloriePixels = 50f;

    [SerializeField] internal CalorieRewardCell _cell;
    // Length of one calorie on the ladder; the shipped table counts calories in hundreds, so its scene shortens it.
    [SerializeField] internal float _caloriePixels = CaloriePixels;
    // The shortest rung: each rung holds its reward's badge whole, which hangs from the rung's top.
    [SerializeField] internal float _minCellLength;
    /// <summary>
    /// A copy of the sorted table, refilled on each UpdateData. Its indexes are the table's row
    /// indexes, and its ascending order is what lets a rung take its start from the entry before
    /// it.
    /// </summary>
    readonly List<CalorieRewardData> _rewards = new();

    public int startIndex { get; private set; }

    public void UpdateData()
    {
        var table = UserDataEnvironment.master.calorieReward;
        _rewards.Clear();
        _rewards.AddRange(table.sortedRewardsByCalorie);
        // The table has to know its data source, delegate and margin source before the reload
        // below, which works from the counts, lengths and cells they supply.
        dataSource = this;
        @delegate = this;
        marginDataSource = this;
        int burned = UserDataEnvironment.userData.enhancement.burnedCalorie;
        var next = table.FindNextNearestReward(burned);
        // Without a next reward, or if the list doesn't hold it, i is -1 and the ladder opens at
        // index 0. A next reward at index 4 opens it at 3, so the last reached rung is in view
        // too; one at index 0 is held at 0 by the Max.
        int i = next == null ? -1 : _rewards.IndexOf(next);
        startIndex = Math.Max(0, i - 1);
        // An empty list has no row to scroll to, so it is reloaded without an index.
        if (_rewards.Count == 0) ReloadData();
        else ReloadData(startIndex, UITableViewAlignment.RightOrTop, false, 0f);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _rewards.Count;
    /// <summary>
    /// Hands out a cell without data; CellAtIndexInTableViewWillAppear fills it, which matters
    /// because a recycled cell still carries its former rung's values.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    /// <summary>A rung's length follows its calories; a rung of one calorie keeps one calorie's length, and no rung is
    /// shorter than its reward's badge.</summary>
    public float LengthForCellInTableView(UITableView tableView, int index) => Math.Max(Math.Max(1, _rewards[index].deltaCalorie) * _caloriePixels, _minCellLength);

    /// <summary>
    /// Leaves 100 of space beyond the last rung, and the next method does the same before the
    /// first. Rungs in between get none, so they stay joined into one column. A single rung gets
    /// both.
    /// </summary>
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => rowIndex == _rewards.Count - 1 ? 100 : 0;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => rowIndex == 0 ? 100 : 0;

    /// <summary>
    /// A rung starts at the previous entry's endCalorie, or at 0 for the first. The burned total is
    /// read afresh here, so a rung scrolled into view later shows the total of that moment.
    /// </summary>
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<CalorieRewardCell>(index).UpdateData(UserDataEnvironment.userData.enhancement.burnedCalorie,
            index == 0 ? 0 : _rewards[index - 1].endCalorie, _rewards[index]);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>The popup of the calorie ladder.</summary>
public sealed class CalorieRewardDetailView : UIView
{
    [SerializeField] internal RectTransform _windowRect;
    [SerializeField] internal CalorieRewardTableView _table;

    public CalorieRewardTableView table => _table;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        _table.UpdateData();
        var scroll = _table.scrollRect;
        // Scrolling is off while the window animates open and comes back when the animation ends.
        // The popup may be destroyed before that, hence the null check on the captured scroll.
        scroll.enabled = false;
        PopupService.PlayOpenAnimation(_windowRect).OnComplete(() => { if (scroll != null) scroll.enabled = true; });
    }

    public void OnCloseButtonClicked()
        => PopupService.PlayCloseAnimation(_windowRect).OnComplete(() =>
        {
            // Runs only once the closing animation is over, so the window stays on screen while it
            // plays. The app service may be gone by then and is checked first.
            if (AppService.instanceExists) AppService.viewController.RemoveSubView<CalorieRewardDetailView>();
        });

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("CalorieRewardCanvas", 300);
        // The view is added before the window because the window takes its close handler. In the
        // same way the cell is built after the reward detail, since its badge keeps a reference to
        // it.
        var view = canvas.gameObject.AddComponent<CalorieRewardDetailView>();
        var window = PopupWindow(canvas.transform, new Vector2(900, 1500), view.OnCloseButtonClicked);
        view._windowRect = window.rectTransform;
        var top = new Vector2(0.5f, 1f);
        Text("Title", window.transform, "CALORIE_REWARDS_TITLE", 56, Ink, new Vector2(0, -80), new Vector2(700, 90), TextAlignment.MiddleCenter, top);
        var scroll = Scroll("Ladder", window.transform, new Vector2(0, -40), new Vector2(800, 1260));
        var table = scroll.gameObject.AddComponent<CalorieRewardTableView>();
        // The ladder climbs: the first reward at the bottom.
        table._direction = UITableViewDirection.BottomToTop;
        table._caloriePixels = 1.2f;
        // Comes to 70 + 75 + 10 = 155. At 1.2 per calorie a rung of 100 calories would be 120 long
        // and is raised to 155, while one of 200 keeps its 240; the turning point lies between 129
        // and 130 calories.
        table._minCellLength = RewardIconDrop + RewardIconSize / 2 + 10;
        var detail = RewardWidgets.BuildDetail(window.transform);
        table._cell = BuildCell(scroll.transform, detail);
        view._table = table;
        // Siblings draw in order, so as the last one the detail appears over the ladder.
        detail.transform.SetAsLastSibling();
    }

    static CalorieRewardCell BuildCell(Transform parent, RewardDetail detail)
    {
        var cell = Template<CalorieRewardCell>(parent, new Vector2(800, 200));
        cell._bg = ScreenKit.Image("Bg", cell.transform, new Color(0, 0, 0, 0));
        // Anchored from the rung's bottom to its top, the track stretches with the rung, whose
        // length differs from row to row. The tick, the threshold label and the badge hang from
        // the top edge instead, because that is where the rung's endCalorie lies.
        var track = ScreenKit.Rect("Track", cell.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-200, 0), new Vector2(60, 0));
        track.gameObject.AddComponent<Image>().color = new Color(0.25f, 0.22f, 0.32f, 1f);
        cell._gauge = ScreenKit.Image("Fill", track, new Color(1f, 0.55f, 0.2f, 1f));
        cell._gauge.rectTransform.sizeDelta = new Vector2(-16, 0);
        // fillAmount only has an effect on a Filled image. Filling from the bottom up matches the
        // table's BottomToTop direction, so the gauges of neighbouring rungs read as one rising
        // column.
        cell._gauge.type = ImageType.Filled;
        cell._gauge.fillMethod = FillMethod.Vertical;
        cell._gauge.fillOrigin = FillOrigin.Bottom;
        var tick = ScreenKit.Rect("Tick", cell.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-110, 0), new Vector2(240, 6));
        tick.gameObject.AddComponent<Image>().color = Ink;
        cell._gaugeMaxValue = Text("Max", cell.transform, "", 36, Ink, new Vector2(-40, -30), new Vector2(160, 50), TextAlignment.MiddleLeft, new Vector2(0.5f, 1));
        cell._rewardIcon = BuildRewardIcon(cell.transform, new Vector2(200, -RewardIconDrop), new Vector2(0.5f, 1), detail, false);
        cell._burnedCalorieIcon = BuildBurnedIcon(cell.transform, new Vector2(-330, 0), new Vector2(0.5f, 0.5f));
        return cell;
    }

    // The ladder's reward badge hangs this far below its rung's top edge (its centre).
    const float RewardIconDrop = 70f, RewardIconSize = 150f;

    /// <summary>
    /// The calorie label is created only with withText. The ladder passes false, as its rungs print
    /// their threshold themselves, so _calorieText stays unset on those badges.
    /// </summary>
    internal static CalorieRewardIcon BuildRewardIcon(Transform parent, Vector2 position, Vector2 anchor, RewardDetail detail, bool withText)
    {
        var bg = Picture("CalorieReward", parent, "ui_button_green", position, new Vector2(RewardIconSize, RewardIconSize), null, anchor);
        bg.raycastTarget = true;
        var icon = bg.gameObject.AddComponent<CalorieRewardIcon>();
        icon._bg = bg;
        icon._greenBgSprite = Resources.Load<Sprite>("ui_button_green");
        icon._purpleBgSprite = Resources.Load<Sprite>("rarity_frame_epic");
        icon._reward = RewardWidgets.BuildReward(bg.transform, 120f);
        icon._checkMark = Picture("Check", bg.transform, "ui_check", new Vector2(-16, 16), new Vector2(64, 64), null, new Vector2(1, 0)).gameObject;
        icon._detail = detail;
        if (withText) icon._calorieText = Text("Calorie", bg.transform, "", 30, Color.white, new Vector2(0, -26), new Vector2(160, 44), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
        return icon;
    }

    internal static BurnedCalorieIcon BuildBurnedIcon(Transform parent, Vector2 position, Vector2 anchor)
    {
        var bg = Picture("Burned", parent, "ui_button_yellow", position, new Vector2(150, 70), null, anchor);
        var icon = bg.gameObject.AddComponent<BurnedCalorieIcon>();
        icon._rectTransform = bg.rectTransform;
        icon._value = Text("Value", bg.transform, "0", 36, Ink, Vector2.Zero, new Vector2(140, 64));
        return icon;
    }
}

/// <summary>Presents newly received calorie effects one card at a time.</summary>
public sealed class ReceiveCalorieEffectView : UIView
{
    /// <summary>
    /// A null effects list counts as empty, which closes the popup at once. onClosed may be null
    /// too; otherwise it is called after the popup's removal.
    /// </summary>
    public sealed class Params
    {
        public List<CalorieEffectData> effects;
        public Action onClosed;
    }

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _name;
    [SerializeField] internal Label _description;
    /// <summary>
    /// Effects still to come, taken from the front by CoPlay. The card on screen has already left
    /// the list, so waiting doesn't count it.
    /// </summary>
    readonly List<CalorieEffectData> _effects = new();
    /// <summary>
    /// Set by a tap and polled by CoPlay. A tap during a card's opening 0.3 seconds is kept and
    /// dismisses the card as soon as that wait ends; a tap while the card shrinks is dropped,
    /// because the flag is cleared afterwards.
    /// </summary>
    bool _skipped;
    Action _onClosed;

    /// <summary>Removes the popup from the view stack.</summary>
    public static Action remove = () => { if (AppService.instanceExists) AppService.viewController.RemoveSubView<ReceiveCalorieEffectView>(); };

    public string shownName => _name.text;
    public int waiting => _effects.Count;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Params p) return;
        _onClosed = p.onClosed;
        _effects.AddRange(p.effects ?? new List<CalorieEffectData>());
        _skipped = false;
        _root.localScale = Vector3.One;
        StartCoroutine(CoPlay());
    }

    public void OnClickedSkip()
    {
        OutgameUi.PlayClick();
        _skipped = true;
    }

    public void Close()
    {
        remove?.Invoke();
        _onClosed?.Invoke();
    }

    IEnumerator CoPlay()
    {
        // Nothing to present: the popup gives the turn back at once.
        if (_effects.Count == 0)
        {
            Close();
            yield break;
        }
        while (true)
        {
            var effect = _effects[0];
            _effects.RemoveAt(0);
            // A null entry still gets its card, with no icon and empty texts, and waits for a tap
            // like the others.
            _icon.sprite = effect?.icon;
            _name.text = effect?.name ?? "";
            _description.text = effect?.description ?? "";
            OutgameUi.PlaySe("Win sound 10");
            _root.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InCubic);
            // Longer than the 0.2-second scale tween, so the card is at rest before a tap can
            // dismiss it.
            yield return new WaitForSeconds(0.3f);
            while (!_skipped) yield return null;
            _root.TweenScale(Vector3.Zero, 0.2f);
            // Matches the shrink time, so the next effect is written to the card only once it has
            // vanished. The tween at the top of the loop then scales it up again.
            yield return new WaitForSeconds(0.2f);
            _skipped = false;
            if (_effects.Count == 0) break;
        }
        Close();
    }

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("ReceiveCalorieEffectCanvas", 320);
        var view = canvas.gameObject.AddComponent<ReceiveCalorieEffectView>();
        Shield(canvas.transform, 0.7f).onClick.AddListener(view.OnClickedSkip);
        var card = Picture("Card", canvas.transform, "ui_popup", Vector2.Zero, new Vector2(820, 900));
        // The card lies over the shield and takes the taps that land on it, so it needs its own
        // click listener to dismiss just as the shield does.
        card.raycastTarget = true;
        card.gameObject.AddComponent<Button>().onClick.AddListener(view.OnClickedSkip);
        view._root = card.rectTransform;
        var top = new Vector2(0.5f, 1f);
        Text("Header", card.transform, "CALORIE_NEW_EFFECT", 52, new Color(0.55f, 0.25f, 0.75f, 1f), new Vector2(0, -90), new Vector2(700, 90), TextAlignment.MiddleCenter, top);
        Picture("Glow", card.transform, "fx_ring", new Vector2(0, -330), new Vector2(380, 380), new Color(0.8f, 0.5f, 1f, 0.6f), top);
        view._icon = Picture("Icon", card.transform, null, new Vector2(0, -330), new Vector2(240, 240), null, top);
        view._icon.preserveAspect = true;
        view._name = Text("Name", card.transform, "", 48, Ink, new Vector2(0, -570), new Vector2(720, 80), TextAlignment.MiddleCenter, top);
        view._description = Text("Description", card.transform, "", 36, Ink, new Vector2(0, -700), new Vector2(700, 160), TextAlignment.MiddleCenter, top);
        Text("Tap", card.transform, "TAP_TO_CONTINUE", 30, new Color(0.5f, 0.45f, 0.55f, 1f), new Vector2(0, 60), new Vector2(600, 50), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
    }
}
