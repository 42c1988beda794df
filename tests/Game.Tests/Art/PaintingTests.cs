/*
 * Checks that the fast ways of painting sprites and the picture cache on disk change nothing in
 * the result. Painting is compared byte for byte with each speed-up switched off in turn, and
 * shape bounds are probed point by point. The cache tests open ArtCache on a temporary folder,
 * drop the sprites held in memory with ResetCache, and look them up again so that the disk copy is
 * used. The switches, the cache and the sprites are static, so Dispose puts them back after every
 * test.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Game.Art;

namespace Game.Tests.Art;

public sealed class PaintingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// A new test object is made for each case, so every case gets a folder of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("art-cache-").FullName;

    public void Dispose()
    {
        // The painting switches go back to true here because a failed comparison can leave one of
        // them off.
        Raster.useBounds = true;
        Raster.parallelFills = true;
        Raster.oneOutlinePass = true;
        // The cache is closed before its folder is deleted below.
        ArtCache.Close();
        GameSprites.ResetCache();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Packs the image into rows exactly as wide as the raster, so that two pictures can be
    /// compared as plain bytes.
    /// </summary>
    static byte[] Pixels(Raster r)
    {
        var b = new byte[r.width * r.height * 4];
        r.CopyTo(b, r.width, 0, 0);
        return b;
    }

    // Fills visit only their shapes' boxes and split large boxes into bands of rows across workers.
    [Theory]
    [InlineData(false, true, true, "painted within its shapes' bounds")]
    [InlineData(true, false, true, "painted in bands on several workers")]
    [InlineData(true, true, false, "outlined in one pass with the fill")]
    public void Every_picture_paints_exactly_as_a_plain_pass_does(bool bounds, bool parallel, bool onePass, string what)
    {
        GameArtModule.Install();
        // Names with a slash are left out; they are the path form of a sprite inside an atlas.
        foreach (var name in GameSprites.names.Where(n => !n.Contains('/')))
        {
            // Each data row turns a single switch off for the plain picture, so a difference
            // points at that one speed-up.
            Raster.useBounds = bounds;
            Raster.parallelFills = parallel;
            Raster.oneOutlinePass = onePass;
            var plain = GameSprites.Paint(name);
            Raster.useBounds = true;
            Raster.parallelFills = true;
            Raster.oneOutlinePass = true;
            var fast = GameSprites.Paint(name);
            Assert.NotNull(plain);
            Assert.True(Pixels(plain).AsSpan().SequenceEqual(Pixels(fast)), name + " differs when " + what);
        }
    }

    [Fact]
    public void Shape_bounds_hold_the_whole_shape_with_its_edge()
    {
        var shapes = new (string name, Sdf shape)[]
        {
            ("circle", Shapes.Circle(new Vector2(20, 20), 8)),
            ("ellipse", Shapes.Ellipse(new Vector2(30, 20), new Vector2(16, 4))),
            ("star", Shapes.Star(new Vector2(25, 25), 5, 14, 6)),
            ("ring", Shapes.Ring(new Vector2(25, 25), 10, 4)),
            ("capsule", Shapes.Capsule(new Vector2(10, 10), new Vector2(40, 30), 5)),
            ("union", Shapes.Union(Shapes.Circle(new Vector2(10, 10), 4), Shapes.RoundRect(new Vector2(30, 30), new Vector2(45, 40), 3))),
            ("offset", Shapes.Offset(Shapes.Circle(new Vector2(10, 10), 6), new Vector2(20, 15))),
            ("subtract", Shapes.Subtract(Shapes.Circle(new Vector2(25, 25), 12), Shapes.Circle(new Vector2(30, 25), 6))),
        };
        foreach (var (name, shape) in shapes)
        {
            var b = Shapes.BoundsOf(shape);
            Assert.True(b.HasValue, name);
            // The box is widened by half a pixel because an anti-aliased edge reaches that far
            // beyond the shape's outline.
            var g = b.Value.Grown(0.5f);
            for (int y = 0; y < 60; y++)
                for (int x = 0; x < 60; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    bool outside = p.X < g.min.X || p.Y < g.min.Y || p.X > g.max.X || p.Y > g.max.Y;
                    // The distance must be at least 0.5 at pixel centres outside the widened box,
                    // so a fill that skips them loses no partly covered pixel.
                    if (outside) Assert.True(shape(p) >= 0.5f, $"{name} reaches {p} outside its bounds");
                }
        }
        // A bare function carries no known extent, so the answer is null and not a guessed box.
        Assert.Null(Shapes.BoundsOf(p => p.X - 3f));
    }

    [Fact]
    public void Cached_pictures_come_back_the_same_and_damaged_ones_are_painted_again()
    {
        GameArtModule.Install();
        Assert.True(ArtCache.Open(_dir, Path.Combine(App.assetsPath, "masterdata")));
        // One read into a shared page's padded patch, one too big for a page read whole into its own texture.
        foreach (var name in new[] { "mountain_front", "currency_coin" })
        {
            // The first lookup paints the picture and stores it. After the reset the second one
            // has to fetch it anew, and the bytes must match.
            var painted = CopyRect(GameSprites.Find(name));
            GameSprites.ResetCache();
            Assert.Equal(painted, CopyRect(GameSprites.Find(name)));
        }
        var first = CopyRect(GameSprites.Find("currency_coin"));
        // Single also asserts that the picture has exactly one file in the cache.
        var file = Directory.GetFiles(ArtCache.folder).Single(f => Path.GetFileName(f).StartsWith("currency_coin."));

        // A cut file is not trusted: the picture is painted again and the file rewritten.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
        GameSprites.ResetCache();
        Assert.Equal(first, CopyRect(GameSprites.Find("currency_coin")));
        // The file was cut to 40 bytes, so a greater length shows that it was written again.
        Assert.True(new FileInfo(file).Length > 40);

        // Other builds or other tables have folders of their own: the last few stay (two builds taking
        // turns keep their pictures), the oldest beyond them go.
        string key = Path.GetFileName(ArtCache.folder);
        var others = new List<string>();
        // The expected results hold five entries, so KeptKeys is 4 here. Opening again keeps the
        // current folder and the three newest others, and the two oldest go.
        for (int i = 0; i < ArtCache.KeptKeys + 1; i++)
        {
            var other = Directory.CreateDirectory(Path.Combine(_dir, $"other{i}"));
            // The folders are dated 10 to 6 hours back in order of creation, so other0 is the
            // oldest and the current folder is newer than all of them.
            Directory.SetLastWriteTimeUtc(other.FullName, DateTime.UtcNow.AddHours(-10 + i));
            others.Add(other.FullName);
        }
        Assert.True(ArtCache.Open(_dir, Path.Combine(App.assetsPath, "masterdata")));
        Assert.Equal(key, Path.GetFileName(ArtCache.folder));
        Assert.True(File.Exists(file));
        Assert.Equal(new[] { false, false, true, true, true }, others.Select(Directory.Exists));
        // The key depends on the tables, so changed tables lead to a different folder.
        Assert.NotEqual(ArtCache.Key(Path.Combine(App.assetsPath, "masterdata")), ArtCache.Key(null));
    }

    [Fact]
    public void A_cache_that_cannot_be_made_is_off_and_painting_goes_on()
    {
        string blocker = Path.Combine(_dir, "file");
        // A plain file stands where a parent folder is needed, so creating the cache folder fails
        // whatever rights the test runs with.
        File.WriteAllText(blocker, "x");
        using var log = new LogCapture();
        Assert.False(ArtCache.Open(Path.Combine(blocker, "art"), null));
        Assert.Null(ArtCache.folder);
        GameArtModule.Install();
        Assert.NotNull(GameSprites.Find("currency_diamond"));
        Assert.Contains(log.Of(LogType.Warning), m => m.StartsWith("Sprite cache is off"));
    }

    public static TheoryData<string, bool> CacheFolders => new()
    {
        { "another user's", false },
        { "writable by every user", false },
        { "the game's folder above it writable by every user", false },
        { "the player's, readable by all", true },
    };

    // A cache another user may write in is one they could fill with links for the game to write through:
    // the game paints without it, says so once, and writes nothing there.
    [Theory, MemberData(nameof(CacheFolders))]
    public void A_cache_another_user_owns_or_every_user_may_write_in_is_left_off_with_one_warning(string kind, bool used)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Giving a folder to another user is not possible everywhere; when OtherUser gives a
        // reason why not, this case ends without checking anything.
        if (kind == "another user's" && OtherUser.whyNot != null) return;
        string game = Path.Combine(_dir, App.GameFolderName), root = Path.Combine(game, "art");
        Directory.CreateDirectory(root);
        // Owner may do everything, others may read and enter but not write: mode 755.
        var readable = (UnixFileMode)0b111_101_101;
        switch (kind)
        {
            case "another user's": OtherUser.Own(root); break;
            case "writable by every user": File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111); break;
            case "the game's folder above it writable by every user": File.SetUnixFileMode(game, (UnixFileMode)0b111_111_111); break;
            default: File.SetUnixFileMode(root, readable); File.SetUnixFileMode(game, readable); break;
        }
        using var log = new LogCapture();
        Assert.Equal(used, ArtCache.Open(root, null));
        GameArtModule.Install();
        // Sprites kept from earlier tests would be returned without touching the cache, so they
        // are dropped first.
        GameSprites.ResetCache();
        Assert.NotNull(GameSprites.Find("currency_diamond"));
        var warnings = log.Of(LogType.Warning).Where(m => m.StartsWith("Sprite cache", StringComparison.Ordinal)).ToList();
        if (used)
        {
            Assert.Empty(warnings);
            Assert.NotEmpty(Directory.GetFiles(ArtCache.folder));
            return;
        }
        Assert.Null(ArtCache.folder);
        Assert.Contains(kind == "another user's" ? "belongs to user 'nobody'" : "every user may write in it", Assert.Single(warnings));
        // The refused folder must still be empty after a sprite was painted.
        Assert.Empty(Directory.GetFileSystemEntries(root));
    }

    // Links put at every name the writer may use, the picture's own and a temporary one named after the
    // process, are replaced or passed by: the player's file they point at is never written.
    [Fact]
    public void A_cached_picture_is_never_written_through_a_link_in_the_cache()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ArtCache.Open(_dir, null));
        var outside = Directory.CreateTempSubdirectory("outside-").FullName;
        try
        {
            const string name = "linked_picture";
            // This first store only serves to learn the file name the cache gives the picture; the
            // file is deleted so that a link can take its place.
            ArtCache.Store(name, 1, 1, new byte[] { 1, 2, 3, 4 });
            string path = Assert.Single(Directory.GetFiles(ArtCache.folder));
            File.Delete(path);
            // ToList matters: Select is lazy, and without it the links would not exist until the
            // assertion walks the sequence, after the store they are meant to meet.
            var victims = new[] { path, path + "." + Environment.ProcessId + ".tmp" }.Select((link, i) =>
            {
                string victim = Path.Combine(outside, $"victim{i}.txt");
                File.WriteAllText(victim, "keep me");
                File.CreateSymbolicLink(link, victim);
                return victim;
            }).ToList();

            // The picture now has another size, 2 by 1 with eight bytes, so the load below cannot
            // be satisfied by the first one.
            ArtCache.Store(name, 2, 1, new byte[] { 5, 6, 7, 8, 9, 10, 11, 12 });
            Assert.All(victims, v => Assert.Equal("keep me", File.ReadAllText(v)));
            Assert.False(SafeFile.IsLink(path));
            var back = ArtCache.Load(name);
            Assert.NotNull(back);
            Assert.Equal((2, 1), (back.Value.width, back.Value.height));
            // Masking out the owner's read and write bits must leave nothing, so no group, other
            // or execute bit is set.
            Assert.True((File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0);
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// Copies the sprite's own rectangle out of its page row by row, so the result does not depend
    /// on where on a page it was placed. Row y starts at ((rect.y + y) * page width + rect.x) * 4.
    /// </summary>
    static byte[] CopyRect(Sprite s)
    {
        var r = s.rect;
        var outp = new byte[(int)r.width * (int)r.height * 4];
        for (int y = 0; y < (int)r.height; y++)
            Buffer.BlockCopy(s.texture.pixels, (((int)r.y + y) * s.texture.width + (int)r.x) * 4, outp, y * (int)r.width * 4, (int)r.width * 4);
        return outp;
    }
}
