/*
 * Tests the game's drawn art from single shapes up to whole sprite sheets. The raster tests fill
 * shapes into a 64 by 64 image and compare summed alpha with areas known from geometry. The sprite
 * tests declare names, from the game's fixed set, from small in-memory tables or from the shipped
 * ones, then look sprites up and inspect the pixels of their rectangles. Sprites may share a
 * texture page, so these checks work within a sprite's own rectangle, and the caches behind them
 * are static and outlive a single test.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Rendering;
using Game.Art;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Art;

public sealed class RasterTests
{
    /// <summary>
    /// Sums alpha over the image, so a half-covered edge pixel adds 0.5 and the total approximates
    /// the shape's area in pixels.
    /// </summary>
    static float Coverage(Raster r)
    {
        float sum = 0f;
        for (int y = 0; y < r.height; y++)
            for (int x = 0; x < r.width; x++) sum += r[x, y].a;
        return sum;
    }

    /// <summary>
    /// Each row pairs a shape with its exact area. The ring has radius 20 and width 4, so it spans
    /// radii 18 to 22 and covers about 503 pixels; the subtraction removes the left half of the
    /// square and leaves 32 by 64, or 2048.
    /// </summary>
    public static TheoryData<string, Sdf, float> Areas => new()
    {
        { "circle", Shapes.Circle(new Vector2(32, 32), 20), MathF.PI * 400f },
        { "square polygon", Shapes.Polygon(new(10, 10), new(50, 10), new(50, 50), new(10, 50)), 1600f },
        { "triangle, clockwise", Shapes.Polygon(new(10, 10), new(10, 50), new(50, 50)), 800f },
        { "round rect", Shapes.RoundRect(new(8, 8), new(56, 40), 0f), 48f * 32f },
        { "ring", Shapes.Ring(new Vector2(32, 32), 20, 4), MathF.PI * (22f * 22f - 18f * 18f) },
        { "subtract", Shapes.Subtract(Shapes.RoundRect(new(0, 0), new(64, 64), 0), Shapes.RoundRect(new(0, 0), new(32, 64), 0)), 32f * 64f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Filled_shapes_cover_their_area(string shape, Sdf sdf, float area)
    {
        var r = new Raster(64, 64).Fill(sdf, Color.white);
        // The allowance is two percent plus two pixels, so that small shapes are not held to less
        // than edge rounding: for the triangle of 800 it is 18.
        Assert.True(MathF.Abs(Coverage(r) - area) < area * 0.02f + 2f, $"{shape}: {Coverage(r)} vs {area}");
    }

    [Fact]
    public void An_outline_rings_the_fill_and_edges_are_anti_aliased()
    {
        var r = new Raster(64, 64).FillOutlined(Shapes.Circle(new Vector2(32, 32), 20), Color.white, Color.black, 3);
        Assert.Equal(Color.white, r[32, 32]);
        // This pixel lies more than 21 from the centre, past the circle's radius of 20, so its
        // colour has to come from the outline of width 3.
        var rim = r[32, 32 + 21]; // inside the outline band
        Assert.True(rim.r < 0.1f && rim.a > 0.9f);
        Assert.Equal(0f, r[2, 2].a);
        // Half-covered pixels on the outer edge get partial alpha.
        bool partial = false;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) { float a = r[x, y].a; if (a > 0.05f && a < 0.95f) partial = true; }
        Assert.True(partial);
        var tex = r.ToTexture("t");
        // Four bytes per pixel with alpha last: pixel (32, 32) of a row 64 wide has its alpha at
        // byte 8323.
        Assert.Equal(255, tex.pixels[(32 * 64 + 32) * 4 + 3]);
    }
}

public sealed class GameSpritesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    const string Weapons = "ID,WeaponType,Rarity,AssetID\n1,Pendulum,Rare,test_flail\n2,EnemyShooter,Normal,test_arrow\n";
    const string Groups = "ID,WeaponID,AssetID\n1,1,test_group\n";
    const string Enemies = "ID,AssetID\n1,test_slime\n";
    const string Packs = "ID,AssetID,AnimationID\n1,test_pack,warmup\n";
    const string Calories = "ID,AssetID\n1,test_calorie\n";
    const string Passes = "ID,AssetID\n1,test_pass\n";
    const string Shop = "ID,AssetID\n1,test_shop_coin\n2,test_box\n";

    /// <summary>
    /// Stands in for the table reader: it maps a table name to CSV text, and null means there is no
    /// such table. CurrencyMasterData, for one, gives null here.
    /// </summary>
    static Func<string, string> Fixture => name => name switch
    {
        "WeaponMasterData" => Weapons,
        "WeaponGroupMasterData" => Groups,
        "EnemyMasterData" => Enemies,
        "TrainingPackMasterData" => Packs,
        "CalorieEffectMasterData" => Calories,
        "RewardPassGroupMaster" => Passes,
        "ShopMasterData" => Shop,
        _ => null,
    };

    /// <summary>
    /// Passes when at least one pixel inside the sprite's rectangle has alpha above zero. The
    /// rectangle is first checked against the texture's size, so the pixel index below cannot run
    /// past the page.
    /// </summary>
    static void AssertDrawn(Sprite s, string name)
    {
        Assert.NotNull(s);
        Assert.True(s.texture.width > 0 && s.texture.height > 0);
        // Only the sprite's own rectangle of its (possibly shared) page counts.
        bool anyInk = false;
        var r = s.rect;
        Assert.True(r.xMax <= s.texture.width && r.yMax <= s.texture.height);
        // Both loop conditions test the flag, so the scan stops at the first inked pixel.
        for (int y = (int)r.y; y < (int)r.yMax && !anyInk; y++)
            for (int x = (int)r.x; x < (int)r.xMax && !anyInk; x++) anyInk = s.texture.pixels[(y * s.texture.width + x) * 4 + 3] > 0;
        Assert.True(anyInk, name + " is empty");
    }

    public static TheoryData<string> NamedByTheGame => new(new[]
    {
        "plain", "ability_up", "arrow_right", "arrow_up", "clock", "gem", "hp", "movie", "power", "skip",
        "ability_icons/ability_icon_hp", "ability_icons/ability_icon_power", "ability_icons/ability_icon_hpandpower",
        "avatar_idle_0", "avatar_kick_2", "avatar_cast_1", "sky", "mountain_front", "mountain_back3",
        "fist", "hand_open", "hand_close", "wave_shock", "wave_reflect", "exp_orb", "number_ball", "comic_0_page_0",
        "rarity_frame_legend", "currency_coin", "chest_epic", "ui_button_green", "launch_background", "comic_1_page_0",
    });

    [Theory]
    [InlineData("sky")]            // stretched over the whole screen
    [InlineData("hp")]
    [InlineData("currency_coin")]
    public void A_shared_page_repeats_a_pictures_edge_one_pixel_out(string name)
    {
        GameArtModule.Install();
        var s = Resources.Load<Sprite>(name);
        var t = s.texture;
        // A page wider than the sprite shows that it shares the texture; otherwise the pixels
        // beside it would not exist to compare.
        Assert.True(t.width > s.rect.width, name + " is not on a shared page");
        // The rectangle's far edges are exclusive, so the last column and row inside it are one
        // less.
        int x0 = (int)s.rect.x, y0 = (int)s.rect.y, x1 = (int)s.rect.xMax - 1, y1 = (int)s.rect.yMax - 1;
        Color At(int x, int y) => t.GetPixel(x, y);
        for (int y = y0; y <= y1; y++)
        {
            Assert.Equal(At(x0, y), At(x0 - 1, y));
            Assert.Equal(At(x1, y), At(x1 + 1, y));
        }
        // This runs one pixel past both sides, so the corners of the border are compared too. They
        // are checked against the side columns that the loop above has already matched to the
        // picture.
        for (int x = x0 - 1; x <= x1 + 1; x++)
        {
            Assert.Equal(At(x, y0), At(x, y0 - 1));
            Assert.Equal(At(x, y1), At(x, y1 + 1));
        }
    }

    [Theory]
    [MemberData(nameof(NamedByTheGame))]
    public void Fixed_names_resolve_through_resources(string name)
    {
        // Installing declares the game's names, which has to happen before Resources can find
        // them.
        GameArtModule.Install();
        AssertDrawn(Resources.Load<Sprite>(name), name);
    }

    [Fact]
    public void Table_asset_ids_give_their_atlases_and_sprites()
    {
        // The tables come from the fixture, so each name expected below follows from an AssetID or
        // AnimationID in those few rows.
        GameSprites.DeclareFromTables(Fixture);
        var weapon = GameSprites.FindAtlas("test_flail");
        Assert.NotNull(weapon);
        foreach (var n in new[] { "icon_test_flail", "weapon_test_flail_hinge_joint", "weapon_test_flail_arm" })
            AssertDrawn(weapon.GetSprite(n), n);
        Assert.Equal(1f, GameSprites.Find("weapon_test_flail_arm").size.X, 3); // links are unit-sized, scaled by the chain
        AssertDrawn(GameSprites.Find("weapon_pendulum_test_flail_head"), "head");
        // The second weapon is an EnemyShooter, so it is looked up by a bullet, where the Pendulum
        // above has a head.
        AssertDrawn(GameSprites.Find("weapon_shooter_test_arrow_bullet"), "bullet");
        AssertDrawn(GameSprites.FindAtlas("test_group").GetSprite("icon_test_group"), "group icon");
        foreach (var pose in GameSprites.EnemyPoses) AssertDrawn(GameSprites.Find("enemy_test_slime_" + pose), pose);
        var packs = GameSprites.FindAtlas("training_pack_icons");
        AssertDrawn(packs.GetSprite("test_pack"), "pack");
        AssertDrawn(GameSprites.FindAtlas("calorie_effect_icons").GetSprite("icon_default"), "calorie default");
        // The atlas is named after the pack's AnimationID, warmup, and not after its AssetID; its
        // frames are the avatar's own sprites.
        var anim = GameSprites.FindAtlas("character_animation_warmup").GetSprites();
        Assert.NotEmpty(anim);
        Assert.All(anim, s => Assert.StartsWith("avatar_", s.name));
        AssertDrawn(GameSprites.Find("test_pass"), "pass icon");
        AssertDrawn(GameSprites.Find("test_pass_illust"), "pass illustration");
        AssertDrawn(GameSprites.Find("test_shop_coin"), "offer");
        // The same picture must also be found by atlas and sprite name joined with a slash.
        AssertDrawn(GameSprites.Find("training_pack_icons/test_pack"), "path form");
    }

    [Fact]
    public void Names_read_on_a_worker_thread_are_all_there_once_the_module_installs()
    {
        string assets = Directory.CreateTempSubdirectory("sprite-tables-").FullName;
        try
        {
            // The tables sit in a masterdata folder below the path handed to StartDeclaring.
            Directory.CreateDirectory(Path.Combine(assets, "masterdata"));
            foreach (var table in new[] { "WeaponMasterData", "EnemyMasterData" })
                File.WriteAllText(Path.Combine(assets, "masterdata", table + ".csv"), Fixture(table));
            // Install follows at once, with no wait between them, so the lookups below pass only
            // if it picks up whatever the started read declares.
            GameArtModule.StartDeclaring(assets);
            GameArtModule.Install();
            AssertDrawn(GameSprites.FindAtlas("test_flail")?.GetSprite("icon_test_flail"), "weapon icon");
            AssertDrawn(GameSprites.Find("enemy_test_slime_run_0"), "enemy");
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void Every_asset_id_of_the_shipped_tables_resolves()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "masterdata");
        Assert.True(Directory.Exists(folder), "the shipped tables are copied next to the tests");
        var source = MasterData.FolderSource(folder);
        GameSprites.DeclareFromTables(source);
        // Split gives the header as row 0, which is why columns are looked up there and the loops
        // skip one row.
        var weapons = Quibel.Vantrel.MasterData.CsvSheet.Split(source("WeaponMasterData"));
        int assetCol = Array.IndexOf(weapons[0], "AssetID");
        // Gaps are collected instead of asserted one at a time, so a single run reports all of
        // them.
        var missing = new List<string>();
        foreach (var row in weapons.Skip(1))
        {
            string id = row[assetCol];
            // A row without an AssetID asks for no art and is passed over.
            if (string.IsNullOrEmpty(id)) continue;
            var atlas = GameSprites.FindAtlas(id);
            // The null-conditional call makes a missing atlas count as three missing sprites
            // rather than end the test with an exception.
            foreach (var n in new[] { "icon_" + id, "weapon_" + id + "_hinge_joint", "weapon_" + id + "_arm" })
                if (atlas?.GetSprite(n) == null) missing.Add(id + ":" + n);
        }
        var enemies = Quibel.Vantrel.MasterData.CsvSheet.Split(source("EnemyMasterData"));
        int enemyCol = Array.IndexOf(enemies[0], "AssetID");
        foreach (var row in enemies.Skip(1))
            if (!string.IsNullOrEmpty(row[enemyCol]) && GameSprites.Find("enemy_" + row[enemyCol] + "_run_0") == null) missing.Add("enemy " + row[enemyCol]);
        var currencies = Quibel.Vantrel.MasterData.CsvSheet.Split(source("CurrencyMasterData"));
        foreach (var row in currencies.Skip(1))
        {
            // A row whose first column is DependOnTag takes its sprite name from the second
            // column; other rows use the first.
            string key = row[0] == "DependOnTag" ? row[1] : row[0];
            if (GameSprites.Find(key) == null) missing.Add("currency " + key);
        }
        // A table holding only its header would leave the loops nothing to check and the test
        // would pass for no reason, so each must have at least one data row.
        Assert.True(weapons.Length > 1 && enemies.Length > 1 && currencies.Length > 1);
        Assert.Empty(missing);
    }

    [Fact]
    public void A_missing_name_is_null_or_the_placeholder_and_warns_once()
    {
        var warnings = new List<string>();
        // The hook may be called from threads other than the test's, so adding to the list is done
        // under a lock.
        void Hook(string m, string s, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Log.messageReceivedThreaded += Hook;
        try
        {
            GameArtModule.Install();
            Assert.Null(Resources.Load<Sprite>("no_such_sprite_x"));
            // Asked for a second time and by another route, the name must not warn again: the
            // count below covers both calls.
            Assert.Same(GameSprites.placeholder, GameSprites.Get("no_such_sprite_x"));
            Assert.Null(Resources.Load<SpriteAtlas>("no_such_atlas_x"));
            Assert.Null(GameSprites.Find("ability_icons/no_such_icon"));
        }
        finally { Log.messageReceivedThreaded -= Hook; }
        Assert.Single(warnings, w => w.Contains("no_such_sprite_x"));
        Assert.Single(warnings, w => w.Contains("no_such_atlas_x"));
        AssertDrawn(GameSprites.placeholder, "placeholder");
    }

    [Fact]
    public void Sprites_are_drawn_once_and_small_ones_share_pages_without_overlap()
    {
        // Drawn afresh: sprites earlier tests drew sit on pages of their own time.
        GameArtModule.Install();
        GameSprites.ResetCache();
        var names = new[] { "currency_diamond", "currency_coin", "ui_close", "fx_spark", "avatar_idle_1" };
        var sprites = names.Select(GameSprites.Find).ToArray();
        // The second lookup must return the very same object, which shows that the sprite was kept
        // and not drawn again.
        Assert.Same(sprites[0], GameSprites.Find("currency_diamond"));
        // Fewer textures than sprites means that at least two of the five share a page.
        Assert.True(sprites.Select(s => s.texture).Distinct().Count() < sprites.Length);
        for (int i = 0; i < sprites.Length; i++)
            for (int j = i + 1; j < sprites.Length; j++)
            {
                if (!ReferenceEquals(sprites[i].texture, sprites[j].texture)) continue;
                var a = sprites[i].rect; var b = sprites[j].rect;
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so neighbours that merely touch, one ending at x 64 where the next
                // begins, are accepted.
                Assert.False(a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax, $"{names[i]} overlaps {names[j]}");
            }
    }

    [Fact]
    public void The_contact_sheet_pages_show_every_sprite_once_with_its_name()
    {
        new ContactSheetModule().Register();
        int total = 0;
        var seen = new HashSet<string>();
        for (int p = 0; p < ContactSheetModule.PageCount; p++)
        {
            SceneManager.LoadScene(ContactSheetModule.PageScene(p));
            _host.Step();
            var cells = EngineObject.FindObjectsByType<SpriteRenderer>();
            total += cells.Count;
            // Add returns false for a name already seen, on this page or an earlier one.
            foreach (var c in cells) Assert.True(seen.Add(c.name), "twice: " + c.name);
            // Scenes are counted from 0 but titles from 1, so scene 0 must read page 1.
            Assert.Contains(EngineObject.FindObjectsByType<WorldText>(), t => t.text.StartsWith("Sprites, page " + (p + 1)));
        }
        Assert.Equal(GameSprites.names.Count + 1, total); // + the placeholder
    }
}
