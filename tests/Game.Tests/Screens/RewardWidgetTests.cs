/*
 * Checks the reward square, the grid that holds such squares, and the grid's animations on a
 * headless host with a fixed frame time. The constructor sets up art, texts, master data and a
 * canvas, and xUnit runs it anew for each test, with Dispose after it. Animation tests step the
 * host frame by frame and look at the scale, parent and position of a cell's root. The master data
 * sits in a static environment, so Dispose has to reset it.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.Art;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

/// <summary>The reward square, its detail and the animated grid over the shipped tables.</summary>
public sealed class RewardWidgetTests : IDisposable
{
    /// <summary>
    /// One step is 0.05 s, and the frame counts in the animation tests rest on that: two steps make
    /// a tenth of a second.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.05);
    readonly MasterData _master;
    readonly Canvas _canvas;

    public RewardWidgetTests()
    {
        GameArtModule.Install();
        LocalizationUtil.Initialize(StringTable.Parse(File.ReadAllText(Path.Combine(App.assetsPath, "localization", "StringTable.csv"))));
        _master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        UserDataEnvironment.masterData = _master;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = Game.AppRoot.ScreenKit.Canvas("Canvas");
        // Without the scaler, world positions keep the canvas's own units, which the 100 unit
        // offset of the detail relies on.
        _canvas.GetComponent<CanvasScaler>().enabled = false;
    }

    public void Dispose()
    {
        UserDataEnvironment.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Amounts run 10, 20, 30 and so on, so each cell can be told apart by its text.
    /// </summary>
    static List<RewardData> Coins(int n) => Enumerable.Range(1, n).Select(i => new RewardData { resourceType = ResourceType.Coin, amount = i * 10 }).ToList();

    /// <summary>
    /// The frame before ReloadData lets the new table settle, and the one after it lets the cells
    /// load before a test asks for them.
    /// </summary>
    RewardTableView Table(int n)
    {
        var table = RewardWidgets.BuildTable(_canvas.transform, Vector2.Zero);
        _host.Step(1);
        table.ReloadData(Coins(n));
        _host.Step(1);
        return table;
    }

    /// <summary>
    /// A cell takes 168 units: three make 504, and a full row of five makes 840. The height stops
    /// at two rows, 336, so 11 rewards, which need three rows, get the same size as 6 and are
    /// reached by scrolling.
    /// </summary>
    [Theory]
    [InlineData(3, 504f, 168f, false)]
    [InlineData(6, 840f, 336f, true)]
    [InlineData(7, 840f, 336f, true)]
    [InlineData(11, 840f, 336f, true)]
    public void Grid_sizes_its_root_to_the_rewards_and_scrolls_from_the_second_row(int n, float w, float h, bool scrolls)
    {
        var table = Table(n);
        Assert.Equal(new Vector2(w, h), table.root.sizeDelta);
        Assert.Equal(scrolls, table.scrollRect.vertical);
        Assert.Equal(n, table.numberOfCells);
        Assert.False(table.detail.gameObject.activeSelf);
    }

    static RewardCell Cell(RewardTableView t, int i) => t.GetLoadedCell<RewardCell>(i);

    [Fact]
    public void Scale_load_pops_the_last_cell_first_then_one_every_tenth_of_a_second()
    {
        var table = Table(4);
        table.ScaleLoad(0);
        var popped = new Dictionary<int, int>();
        for (int frame = 0; frame < 20; frame++)
        {
            // Frame 0 is looked at before any step, so a cell that pops at once is recorded as 0.
            // Each cell keeps the first frame in which its scale is above zero.
            if (frame > 0) _host.Step(1);
            for (int i = 0; i < 4; i++)
                if (!popped.ContainsKey(i) && Cell(table, i).root.localScale.X > 0f) popped[i] = frame;
        }
        // 0.05 s frames: cell 3 at once, cell 2 two frames later, cell 0 six frames later.
        Assert.Equal(0, popped[3]);
        Assert.Equal(2, popped[2] - popped[3]);
        Assert.Equal(6, popped[0] - popped[3]);
        _host.Step(10);
        for (int i = 0; i < 4; i++) Assert.Equal(Vector3.One, Cell(table, i).root.localScale);
    }

    [Fact]
    public void Move_load_flies_only_the_new_cells_from_the_point_and_puts_them_back()
    {
        var table = Table(5);
        var from = new Vector3(77f, 900f, 0f);
        // The second argument is the index of the first new cell: cells 0 to 2 stay as they are,
        // cells 3 and 4 fly.
        table.MoveLoad(from, 3);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(Cell(table, i).transform, Cell(table, i).root.parent);
            Assert.Equal(Vector3.One, Cell(table, i).root.localScale);
        }
        for (int i = 3; i < 5; i++)
        {
            // A flying root hangs under the table instead of its own cell, and starts at the given
            // point with scale zero.
            Assert.Same(table.transform, Cell(table, i).root.parent);
            Assert.Equal(from, Cell(table, i).root.position);
            Assert.Equal(0f, Cell(table, i).root.localScale.X);
        }
        _host.Step(3); // 0.15 s: the first flyer is under way, the second has just left
        Assert.True(Cell(table, 3).root.localScale.X > 0f);
        _host.Step(12);
        // After 15 frames, 0.75 s, both roots must be back under their own cells at the local
        // origin and full size. A root left under the table would no longer move with its cell.
        for (int i = 3; i < 5; i++)
        {
            Assert.Same(Cell(table, i).transform, Cell(table, i).root.parent);
            Assert.Equal(Vector3.Zero, Cell(table, i).root.localPosition);
            Assert.Equal(Vector3.One, Cell(table, i).root.localScale);
        }
    }

    [Fact]
    public void Flash_reload_redraws_a_changed_amount_under_the_flash()
    {
        // Builds the table by hand because the test needs the list itself: it changes an entry
        // after loading, and the reload must pick that up.
        var rewards = Coins(2);
        var table = RewardWidgets.BuildTable(_canvas.transform, Vector2.Zero);
        _host.Step(1);
        table.ReloadData(rewards);
        _host.Step(1);
        rewards[0].amount = 999;
        table.FlashReload();
        _host.Step(1);
        Assert.True(Cell(table, 0).flashEffect.activeSelf);
        // The old amount still shows one frame in, when the flash is already on. After 9 frames,
        // 0.45 s, the new one is there, and after 19 the flash is off.
        Assert.Equal("10", Cell(table, 0).reward.amount.text);
        _host.Step(8);
        Assert.Equal("999", Cell(table, 0).reward.amount.text);
        _host.Step(10);
        Assert.False(Cell(table, 0).flashEffect.activeSelf);
    }

    Reward Square()
    {
        var r = RewardWidgets.BuildReward(_canvas.transform);
        _host.Step(1);
        return r;
    }

    /// <summary>
    /// At amount 1 the label is hidden but its text is still set. A gem is drawn in the weapon icon
    /// root, so the plain icon is switched off.
    /// </summary>
    [Theory]
    [InlineData(1, false, "1")]
    [InlineData(2, true, "2")]
    public void Gem_shows_its_amount_only_above_one(long amount, bool shown, string text)
    {
        var r = Square();
        r.SetData(ResourceType.Gem, 101, amount);
        Assert.Equal(shown, r.amount.gameObject.activeSelf);
        Assert.Equal(text, r.amount.text);
        Assert.True(r._weaponIconRoot.activeSelf);
        Assert.False(r.icon.gameObject.activeSelf);
    }

    [Fact]
    public void Shop_item_shows_what_its_row_grants_or_the_gacha_picture_with_the_passed_amount()
    {
        var r = Square();
        // The passed 7 must be ignored here, because the row states its own amount. The gacha row
        // below has no such grant and shows the 7.
        r.SetData(PurchaseType.Shop, 1, 7); // row 1 grants 1000 coins
        Assert.Equal("1000", r.amount.text);
        Assert.Same(_master.currency.Get(ResourceType.Coin).sprite, r.icon.sprite);

        r.SetData(PurchaseType.Shop, 4, 7); // row 4 is a gacha
        Assert.Equal("7", r.amount.text);
        Assert.Same(Resources.Load<Sprite>("shop_gacha"), r.icon.sprite);
        // Two missing sprites would also count as the same, so the picture must be shown to exist.
        Assert.NotNull(r.icon.sprite);
    }

    [Fact]
    public void Unknown_types_raise_out_of_range_errors()
    {
        var r = Square();
        // The parameter name proves that the purchase type was refused, not some other value
        // further down.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.SetData((PurchaseType)11, 0, 1));
        Assert.Equal("purchaseType", e.ParamName);
        // Both are named members of the enum, yet neither can be drawn as a reward, so they must
        // raise the error as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetData(ResourceType.None, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetData(ResourceType.DirectPurchase, 0, 1));
    }

    [Fact]
    public void Holding_a_reward_shows_its_detail_except_for_abilities()
    {
        var table = RewardWidgets.BuildTable(_canvas.transform, Vector2.Zero);
        _host.Step(1);
        table.ReloadData(new List<RewardData>
        {
            new() { resourceType = ResourceType.Ability, rewardId = (int)AbilityType.Hp, amount = 5 },
            new() { resourceType = ResourceType.Crystal, amount = 30 },
        });
        _host.Step(1);
        Cell(table, 0).OnPointerDown(null);
        Assert.False(table.detail.gameObject.activeSelf);

        Cell(table, 1).OnPointerDown(null);
        Assert.True(table.detail.gameObject.activeSelf);
        // The cell holds Crystal, but the detail takes its name and description from the Diamond
        // row.
        var diamond = _master.currency.Get(ResourceType.Diamond);
        Assert.Equal(diamond.name, table.detail.title.text);
        Assert.Equal(diamond.description, table.detail.description.text);
        // The detail opens 100 units above the held cell, compared to three decimals because these
        // are floats.
        Assert.Equal(Cell(table, 1).transform.position.Y + 100f, table.detail.transform.position.Y, 3);
        Cell(table, 1).OnPointerUp(null);
        Assert.False(table.detail.gameObject.activeSelf);
    }
}
