/*
 * Checks the list of enemies a stage will send, as the battle tab shows it, against waves made up
 * for the purpose. The constructor wraps the shipped table source so that stages 1 and 2 come from
 * Waves, and this has to be in place before OpenList starts the home screen. Each test opens a
 * stage through OpenList and then reads the grid's parameters, its loaded cells or the panel
 * around them. The portrait test also converts a small template of its own, once through a cell
 * and once through the stand-alone converter.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

public class EnemyListTests : IDisposable
{
    readonly HomeFixture _f = new();

    // Stage 1 sends five kinds, the third (enemy 3) in a normal and in a boss wave; stage 2 sends twelve.
    static readonly string Waves =
        "Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n" +
        string.Concat(new[]
        {
            "1,1,3,3,2,0",
            "1,2,6,1,2,0",
            "1,3,9,3,1,1",
            "1,4,12,2,3,0",
            "1,5,15,5,1,0",
            "1,6,18,4,1,0",
            "1,7,20,1,1,0",
            "2,1,1,1,1,0",
            "2,2,2,2,1,0",
            "2,3,3,3,1,0",
            "2,4,4,4,1,0",
            "2,5,5,5,1,0",
            "2,6,6,6,1,0",
            "2,7,7,7,1,0",
            "2,8,8,8,1,0",
            "2,9,9,9,1,0",
            "2,10,10,10,1,0",
            "2,11,11,11,1,1",
            "2,12,12,12,1,0",
        }.Select(r => r + ",1,1,1,1,1\n"));

    public EnemyListTests()
    {
        var shipped = MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath));
        // The shipped waves, with stages 1 and 2 replaced.
        AppService.masterDataSource = name =>
        {
            var text = shipped(name);
            // Other tables pass through untouched, and so does null for a table the source does
            // not have.
            if (text == null || !name.StartsWith("WaveMasterData", StringComparison.Ordinal)) return text;
            // Skip(1) drops the shipped header, since Waves brings its own. The comma in the
            // prefix keeps stages such as 10 and 21, which a bare "1" or "2" would remove too.
            var kept = text.Split('\n').Skip(1).Where(l => l.Length > 0 && !l.StartsWith("1,", StringComparison.Ordinal) && !l.StartsWith("2,", StringComparison.Ordinal));
            return Waves + string.Join("\n", kept) + "\n";
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Frames are stepped after the tab change and again after the opening, so that the cells exist
    /// when a test reads them.
    /// </summary>
    BattleView OpenList(int stage)
    {
        var home = _f.StartHome(Save(3, AllSteps));
        home.ChangeSubView(HomeView.SubViewType.Battle, true);
        _f.Step(2);
        var battle = home.battleView;
        battle.OpenSpawnEnemies(stage);
        _f.Step(2);
        return battle;
    }

    static List<SpawnEnemyCell> Cells(SpawnEnemyTableView grid) => grid.GetAllLoadedCells<SpawnEnemyCell>();

    [Fact]
    public void AStageListsEachKindOnceInOrderOfFirstAppearanceAndABossOnceAsBoss()
    {
        var battle = OpenList(1);
        var grid = battle.spawnEnemyView.tableView;
        Assert.True(battle.spawnEnemyView.gameObject.activeSelf);
        // Enemy 3 comes first in wave 1 and returns as the boss in wave 3: it keeps its first
        // place, appears once and counts as a boss. Enemy 1 in wave 7 adds nothing, being listed
        // since wave 2.
        Assert.Equal(new[] { 3, 1, 2, 5, 4 }, grid.cellParams.Select(p => p.enemyId));
        Assert.Equal(new[] { true, false, false, false, false }, grid.cellParams.Select(p => p.isBoss));
        var cells = Cells(grid);
        Assert.Equal(5, cells.Count);
        // One row of five: all at the same height.
        Assert.Single(cells.Select(c => MathF.Round(c.rectTransform.anchoredPosition.Y)).Distinct());
        Assert.True(cells[0].bossShown);
        Assert.Same(cells[0]._bgBoss, cells[0]._bg.sprite);
        Assert.False(cells[1].bossShown);
        Assert.Same(cells[1]._bgNormal, cells[1]._bg.sprite);
        Assert.False(grid.detail.gameObject.activeSelf);
    }

    [Fact]
    public void EveryKindTheStageSendsIsListedTheBossBeyondTheGemSlotLimitToo()
    {
        var battle = OpenList(2);
        var grid = battle.spawnEnemyView.tableView;
        Assert.True(AppService.masterData.gameSettings.gemEquippedLimit < 12); // the limit once cut this list short
        Assert.Equal(12, grid.cellParams.Count);
        Assert.Equal(12, grid.NumberOfCellsInTableView(grid));
        // Single throws unless exactly one loaded cell shows enemy 11, which catches a missing
        // boss as well as a doubled one.
        var boss = Cells(grid).Single(c => c.enemyId == 11);
        Assert.True(boss.bossShown);
    }

    [Fact]
    public void TappingACellMarksItAloneAndFillsTheDetail()
    {
        var battle = OpenList(1);
        var grid = battle.spawnEnemyView.tableView;
        var cells = Cells(grid);
        _f.Tap(cells[2]);
        // This 2 is an enemy ID, not the cell index: the order is 3, 1, 2, 5, 4, so the cell at
        // index 2 happens to hold enemy 2.
        Assert.Equal(2, grid.selectedEnemyId);
        Assert.Equal(new[] { false, false, true, false, false }, Cells(grid).Select(c => c.selected));
        Assert.True(grid.detail.gameObject.activeSelf);
        Assert.Equal(AppService.masterData.enemy.Get(2).name, grid.detail.shownName);
        Assert.False(grid.detail._boss.gameObject.activeSelf);
        // The first cell holds enemy 3, which the stage lists as a boss.
        _f.Tap(cells[0]);
        Assert.True(grid.detail._boss.gameObject.activeSelf);

        // Filled again (scrolled back into view), a cell keeps the mark of the selected enemy.
        grid.ReloadData();
        _f.Step(1);
        // The cells are fetched again because the reload fills them anew.
        Assert.Equal(new[] { true, false, false, false, false }, Cells(grid).Select(c => c.selected));
    }

    [Fact]
    public void CloseAndLeavingTheTabHideThePanel()
    {
        var battle = OpenList(1);
        _f.Tap(battle.spawnEnemyView._closeButton);
        Assert.False(battle.spawnEnemyView.gameObject.activeSelf);
        // Opened again so that leaving the tab has a visible panel to hide.
        battle.OpenSpawnEnemies(1);
        var home = EngineObject.FindFirstObjectByType<HomeView>();
        home.ChangeSubView(HomeView.SubViewType.Home, true);
        Assert.False(battle.spawnEnemyView.gameObject.activeSelf);
    }

    [Fact]
    public void APortraitIsTheTemplatesSpritesAsImagesInDrawingOrderScaledIntoTheCell()
    {
        var body = Sprite("body", 100, 80);
        var hat = Sprite("hat", 40, 20);
        var battle = OpenList(1);
        var cell = Cells(battle.spawnEnemyView.tableView)[0];
        // A small template of our own (under a name no enemy uses): two drawn parts out of drawing order
        // and a switched-off one.
        Templates.Register("portrait_probe", () =>
        {
            // The hat is created before the body but has the higher sorting order, so child order
            // and drawing order differ and a converter that only followed the children would be
            // caught.
            var template = new GameObject("enemy");
            var hatGo = new GameObject("hat");
            hatGo.transform.SetParent(template.transform, false);
            hatGo.transform.localPosition = new Vector3(0, 50, 0);
            var h = hatGo.AddComponent<SpriteRenderer>();
            h.sprite = hat;
            h.sortingOrder = 5;
            var bodyGo = new GameObject("body");
            bodyGo.transform.SetParent(template.transform, false);
            var bd = bodyGo.AddComponent<SpriteRenderer>();
            bd.sprite = body;
            bd.sortingOrder = 1;
            var hidden = new GameObject("hidden").AddComponent<SpriteRenderer>();
            hidden.transform.SetParent(template.transform, false);
            hidden.sprite = hat;
            // The cell must leave a disabled renderer out, while the stand-alone converter below
            // still turns it into an image.
            hidden.enabled = false;
            return template;
        });
        var template = Resources.Load<GameObject>("portrait_probe");
        // Runs backwards because DestroyImmediate removes the child at once and moves the later
        // ones down an index.
        for (int i = cell.root.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(cell.root.GetChild(i).gameObject);
        // Clears the scale left by the cell's first portrait, so that the fit below is this
        // template's own.
        cell.root.localScale = Vector3.One;
        cell.ConvertToImageAndReparent(template, cell.root);
        _f.Step(1);
        var images = Enumerable.Range(0, cell.root.childCount).Select(i => cell.root.GetChild(i).GetComponent<Image>()).ToList();
        // Sorting order 1 comes before 5, and a later sibling is drawn on top, so the hat covers
        // the body.
        Assert.Equal(new[] { "body", "hat" }, images.Select(i => i.sprite.name));
        Assert.Equal(new Vector3(0, 50, 0), images[1].transform.localPosition);
        // The union of the two rectangles where they stand (body 100 x 80 at the origin, hat 40 x 20 at 50 up:
        // 100 x 100 around (0, 10)) is scaled into the portrait box and centred in it.
        float box = cell.root.sizeDelta.X;
        float s = cell.root.localScale.X;
        Assert.Equal(box / 100f, s, 3);
        // The body reaches from -40 to 40 and the hat from 40 to 60, so the union runs from -40 to
        // 60 with its centre at 10. Moving the root down by 10 scaled units centres it.
        Assert.Equal(-10f * s, cell.root.anchoredPosition.Y, 3);
        Assert.Equal(0f, cell.root.anchoredPosition.X, 3);
        Assert.Empty(cell.root.GetComponentsInChildren<SpriteRenderer>(true));

        // The stand-alone converter reads the template itself, every renderer in sorting order, placed locally.
        var loose = (RectTransform)new GameObject("loose", typeof(RectTransform)).transform;
        // A colour other than the default shows that the converter carries the renderer's colour
        // over to the image.
        template.transform.Find("body").GetComponent<SpriteRenderer>().color = Color.red;
        SpriteRendererToImageConverter.ConvertToImageAndReparent(template, loose);
        var made = Enumerable.Range(0, loose.childCount).Select(i => loose.GetChild(i).GetComponent<Image>()).ToList();
        // "hidden" was given no sorting order and comes out ahead of the 1 of the body and the 5
        // of the hat.
        Assert.Equal(new[] { "hidden", "body", "hat" }, made.Select(i => i.gameObject.name));
        Assert.Equal(new Vector3(0, 50, 0), made[2].transform.localPosition);
        Assert.Equal(Color.red, made[1].color);
        Assert.Equal(new Vector2(100, 80) * 100f, made[1].rectTransform.sizeDelta); // native size at 1 pixel per unit
        Assert.Equal(3, template.GetComponentsInChildren<SpriteRenderer>(true).Length); // the template is left as it was

        // The other kinds get theirs from the battle's own enemy templates.
        var other = Cells(battle.spawnEnemyView.tableView)[1];
        // Second in stage 1's order of first appearance, so this cell was filled from a regular
        // enemy template and not from the probe.
        Assert.Equal(1, other.enemyId);
        Assert.True(other.root.childCount > 0);
        Assert.All(Enumerable.Range(0, other.root.childCount), i => Assert.NotNull(other.root.GetChild(i).GetComponent<Image>()));
    }

    /// <summary>
    /// Centre pivot and 1 pixel per unit, so a 100 x 80 sprite covers 100 x 80 units evenly around
    /// its object; the portrait's numbers rely on that.
    /// </summary>
    static Sprite Sprite(string name, int w, int h)
    {
        var tex = new Texture2D(w, h);
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 1f) { name = name };
    }
}
