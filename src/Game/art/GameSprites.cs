using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Art;

/// <summary>
/// Every sprite and atlas the game names, drawn by <see cref="Painter"/> on first use and cached. Fixed
/// names are listed here; names built from the shipped tables' asset ids ("icon_" + id, "weapon_" + id +
/// "_arm", enemy frames, pack and effect icons) exist for the ids the tables declare. An unknown name is
/// null through Resources (the game has its own fallbacks) and a loud placeholder through <see cref="Get"/>;
/// either way it is logged once.
/// </summary>
public static class GameSprites
{
    readonly record struct Entry(Func<Raster> paint, float ppu, Vector2 pivot, Vector4 border = default);

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Foot = new(0.5f, 0.06f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    static readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string[]> _atlases = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, SpriteAtlas> _builtAtlases = new(StringComparer.Ordinal);
    static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    static Sprite _placeholder;

    public const string Plain = "plain";
    public const string PlaceholderName = "placeholder";
    public const string ItemFrame = "item_frame";

    public static readonly string[] RichTextGlyphs = { "ability_up", "arrow_right", "arrow_up", "clock", "gem", "hp", "movie", "power", "skip" };
    public static readonly string[] Currencies = { "coin", "diamond", "crystal", "stamina", "hp" };
    public static readonly string[] Abilities = { "hp", "power", "hpandpower" };
    public static readonly string[] EnemyPoses = { "run_0", "run_1", "run_2", "run_3", "death", "attack_0", "attack_1", "attack_2", "attack_3", "charge", "action" };
    public static readonly int[] ComicPages = { 4, 3 };

    static GameSprites() => AddFixed();

    static void Add(string name, Func<Raster> paint, float ppu = 100f, Vector2? pivot = null, Vector4 border = default)
        => _entries[name] = new Entry(paint, ppu, pivot ?? Centre, border);

    static void AddFixed()
    {
        Add(Plain, () => Painter.Plain(), 100f, null, new Vector4(12));
        foreach (var g in RichTextGlyphs) Add(g, () => Painter.Glyph(g));
        foreach (var c in Currencies) Add("currency_" + c, () => Painter.Currency(c));
        for (int i = 0; i < Palette.RarityNames.Length; i++)
        {
            int rarity = i;
            Add("rarity_frame_" + Palette.RarityNames[i], () => Painter.RarityFrame(rarity), 100f, null, new Vector4(24));
            Add("rarity_badge_" + Palette.RarityNames[i], () => Painter.RarityBadge(rarity));
            Add("chest_" + Palette.RarityNames[i], () => Painter.Chest(rarity));
        }
        // The frame behind a countable training pack: a pack's icon carries its own stars, the frame none.
        Add(ItemFrame, () => Painter.RarityFrame(2, stars: false), 100f, null, new Vector4(24));
        foreach (var a in Abilities) Add("ability_icon_" + a, () => Painter.AbilityIcon(a));
        _atlases["ability_icons"] = Abilities.Select(a => "ability_icon_" + a).ToArray();

        // Deep enough that a white caption reads on them at 4.5:1 and more.
        Add("ui_button_blue", () => Painter.Button(Palette.ButtonBlue), 100f, null, new Vector4(28));
        Add("ui_button_green", () => Painter.Button(Palette.ButtonGreen), 100f, null, new Vector4(28));
        Add("ui_button_gray", () => Painter.Button(Palette.ButtonGray), 100f, null, new Vector4(28));
        Add("ui_button_yellow", () => Painter.Button(Palette.Coin), 100f, null, new Vector4(28));
        // A light plate for tinted bands and headers that carry dark text.
        // A near-black plate: both white and mid-grey numbers read on it.
        Add("ui_plate_dark", () => Painter.Panel(new Color(0.05f, 0.04f, 0.08f), Palette.UiGray, 128, 128, 20), 100f, null, new Vector4(28));
        Add("ui_plate", () => Painter.Button(new Color(0.93f, 0.93f, 0.95f)), 100f, null, new Vector4(28));
        Add("ui_panel", () => Painter.Panel(Palette.Paper, Palette.Lighten(Palette.Ui, 0.5f)), 100f, null, new Vector4(32));
        Add("ui_frame", () => Painter.Panel(new Color(0.27f, 0.24f, 0.38f), Palette.Lighten(Palette.Ui, 0.2f)), 100f, null, new Vector4(32));
        Add("ui_popup", () => Painter.Panel(Palette.Paper, Palette.Coin, 320, 320, 32), 100f, null, new Vector4(40));
        Add("ui_badge", () => Painter.Badge(Palette.Hp));
        Add("ui_gauge_bg", () => Painter.Gauge(false), 100f, null, new Vector4(20, 0, 20, 0));
        Add("ui_gauge_fill", () => Painter.Gauge(true), 100f, null, new Vector4(20, 0, 20, 0));
        Add("ui_tab_on", () => Painter.Tab(true), 100f, null, new Vector4(24, 0, 24, 24));
        Add("ui_tab_off", () => Painter.Tab(false), 100f, null, new Vector4(24, 0, 24, 24));
        foreach (var k in new[] { "close", "check", "lock", "star_on", "star_off", "new", "settings", "sound_on", "sound_off", "vibration_on", "vibration_off", "wifi", "finger", "info", "give_up" })
            Add("ui_" + k, () => Painter.Icon(k));

        for (int f = 0; f < 4; f++) { int k = f; Add($"avatar_idle_{f}", () => Painter.Avatar("idle", k), 1f, Foot); }
        for (int f = 0; f < 3; f++) { int k = f; Add($"avatar_kick_{f}", () => Painter.Avatar("kick", k), 1f, Foot); }
        for (int f = 0; f < 3; f++) { int k = f; Add($"avatar_cast_{f}", () => Painter.Avatar("cast", k), 1f, Foot); }
        _atlases["character_animation_idle"] = new[] { "avatar_idle_0", "avatar_idle_1", "avatar_idle_2", "avatar_idle_3" };

        Add("fist", () => Painter.Fist("fist"), 2.56f);
        Add("hand_open", () => Painter.Fist("open"), 2.56f);
        Add("hand_close", () => Painter.Fist("fist"), 2.56f);
        Add("wave_shock", () => Painter.Wave(new Color(1f, 0.85f, 0.4f)), 256f);
        Add("wave_reflect", () => Painter.Wave(new Color(0.5f, 0.8f, 1f)), 256f);
        foreach (var fx in new[] { "spark", "hit", "ring", "smoke", "exp_orb", "number_ball" })
            Add(fx == "exp_orb" || fx == "number_ball" ? fx : "fx_" + fx, () => Painter.Fx(fx), 1f);

        Add("sky", () => Painter.Sky(), 1f, Bottom);
        Add("launch_background", () => Painter.LaunchBackground());
        Add("mountain_front", () => Painter.Mountain(0), 1f, Bottom);
        for (int i = 1; i <= 3; i++) { int layer = i; Add("mountain_back" + i, () => Painter.Mountain(layer), 1f, Bottom); }

        for (int c = 0; c < ComicPages.Length; c++)
            for (int p = 0; p < ComicPages[c]; p++) { int comic = c, page = p; Add($"comic_{c}_page_{p}", () => Painter.ComicPage(comic, page)); }
    }

    /// <summary>
    /// Adds the names built from the tables' asset ids. source answers a table's name with its CSV text, or
    /// null (as the master data's folder source does).
    /// </summary>
    public static void DeclareFromTables(Func<string, string> source)
    {
        var weaponKinds = new Dictionary<int, (string asset, string kind, int rarity)>();
        foreach (var table in new[] { MasterDataFileNames.DefaultWeapon, "WeaponMasterData_ru_241120" })
            foreach (var row in Rows(source, table, "ID", "AssetID", "WeaponType", "Rarity"))
            {
                if (string.IsNullOrEmpty(row[1])) continue;
                int.TryParse(row[0], out int id);
                string kind = KindOf(row[2]);
                int rarity = Array.FindIndex(RarityTypeNames, n => n.Equals(row[3] ?? "", StringComparison.OrdinalIgnoreCase));
                DeclareWeapon(row[1], kind, Math.Max(rarity, 0));
                if (id != 0) weaponKinds[id] = (row[1], kind, Math.Max(rarity, 0));
            }
        foreach (var row in Rows(source, "WeaponGroupMasterData", "AssetID", "WeaponID"))
        {
            if (string.IsNullOrEmpty(row[0])) continue;
            int.TryParse(row[1], out int wid);
            var w = weaponKinds.TryGetValue(wid, out var k) ? k : (asset: row[0], kind: "", rarity: 0);
            DeclareWeaponGroup(row[0], w.kind, w.rarity);
        }
        // Currencies are drawn under their search key ("Coin", or the tag such as "Gacha").
        foreach (var row in Rows(source, "CurrencyMasterData", "TypeForSearch", "TagForSearch"))
        {
            string key = row[0] == "DependOnTag" ? row[1] : row[0];
            if (string.IsNullOrEmpty(key)) continue;
            string kind = key.ToLowerInvariant();
            Add(key, () => Painter.Currency(kind));
        }
        foreach (var row in Rows(source, "EnemyMasterData", "AssetID")) if (!string.IsNullOrEmpty(row[0])) DeclareEnemy(row[0]);
        var packs = new List<string>();
        foreach (var table in new[] { MasterDataFileNames.TrainingPack, MasterDataFileNames.TrainingPack + MasterDataFileNames.LegacySuffix })
            foreach (var row in Rows(source, table, "AssetID", "AnimationID"))
            {
                if (!string.IsNullOrEmpty(row[0])) packs.Add(row[0]);
                if (!string.IsNullOrEmpty(row[1])) DeclareCharacterAnimation(row[1]);
            }
        DeclareIconAtlas("training_pack_icons", packs);
        DeclareIconAtlas("calorie_effect_icons", Rows(source, "CalorieEffectMasterData", "AssetID").Select(r => r[0]).Where(s => !string.IsNullOrEmpty(s)));
        foreach (var row in Rows(source, "RewardPassGroupMaster", "AssetID")) if (!string.IsNullOrEmpty(row[0])) DeclareRewardPass(row[0]);
        foreach (var row in Rows(source, "ShopMasterData", "AssetID")) if (!string.IsNullOrEmpty(row[0])) DeclareOfferPicture(row[0]);
        foreach (var row in Rows(source, "ShopLayoutMasterData", "AssetID")) if (!string.IsNullOrEmpty(row[0])) DeclareOfferPicture(row[0]);
    }

    static readonly string[] Kinds = { "pendulum", "shooter", "kick", "shockwave", "reflect", "barrier", "chain", "dropper", "fist", "grab" };

    /// <summary>The drawing family of a weapon type name ("EnemyShooter" draws as a shooter).</summary>
    static string KindOf(string type)
    {
        string t = (type ?? "").ToLowerInvariant();
        return Kinds.FirstOrDefault(t.Contains) ?? t;
    }

    static readonly string[] RarityTypeNames = { "Unknown", "Normal", "Good", "Rare", "Epic", "Legend" };

    /// <summary>The named columns of every data row (null cells where a column is missing).</summary>
    static IEnumerable<string[]> Rows(Func<string, string> source, string table, params string[] columns)
    {
        string text = source(table);
        if (text == null) yield break;
        string[][] rows;
        try { rows = CsvSheet.Split(text); }
        catch (FormatException e) { throw new Quibel.Vantrel.MasterData.MasterDataException($"{table}: the sheet cannot be read ({e.Message})", e); }
        if (rows.Length == 0) yield break;
        var header = rows[0];
        var idx = columns.Select(c => Array.IndexOf(header, c)).ToArray();
        for (int r = 1; r < rows.Length; r++)
            yield return idx.Select(i => i >= 0 && i < rows[r].Length ? rows[r][i].Trim() : null).ToArray();
    }

    public static void DeclareWeapon(string assetId, string kind, int rarity)
    {
        Add("icon_" + assetId, () => Painter.WeaponIcon(assetId, kind, rarity));
        Add("weapon_" + assetId + "_hinge_joint", () => Painter.HingeJoint(assetId), 64f);
        Add("weapon_" + assetId + "_arm", () => Painter.Arm(assetId), 32f);
        Add("weapon_pendulum_" + assetId + "_head", () => Painter.PendulumHead(assetId), 50f);
        Add("weapon_shooter_" + assetId + "_bullet", () => Painter.Bullet(assetId), 1f);
        Add("weapon_dropper_" + assetId + "_drop", () => Painter.Drop(assetId), 1f);
        Add("weapon_chain_" + assetId + "_segment", () => Painter.ChainSegment(assetId), 1f);
        lock (_atlases) _atlases[assetId] = new[] { "icon_" + assetId, "weapon_" + assetId + "_hinge_joint", "weapon_" + assetId + "_arm" };
        _builtAtlases.TryRemove(assetId, out _);
    }

    public static void DeclareWeaponGroup(string assetId, string kind, int rarity)
    {
        if (!_entries.ContainsKey("icon_" + assetId)) Add("icon_" + assetId, () => Painter.WeaponIcon(assetId, kind, rarity));
        lock (_atlases) if (!_atlases.ContainsKey(assetId)) _atlases[assetId] = new[] { "icon_" + assetId };
    }

    public static void DeclareEnemy(string assetId)
    {
        foreach (var pose in EnemyPoses)
        {
            var parts = pose.Split('_');
            string p = parts[0];
            int frame = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            Add($"enemy_{assetId}_{pose}", () => Painter.Enemy(assetId, p, frame), 1f, Foot);
        }
    }

    public static void DeclareCharacterAnimation(string animationId)
    {
        string atlas = "character_animation_" + animationId;
        lock (_atlases)
        {
            if (_atlases.ContainsKey(atlas)) return;
            string pose = animationId.Contains("kick", StringComparison.OrdinalIgnoreCase) ? "kick" : animationId.Contains("idle", StringComparison.OrdinalIgnoreCase) ? "idle" : "cast";
            _atlases[atlas] = pose == "idle" ? new[] { "avatar_idle_0", "avatar_idle_1", "avatar_idle_2", "avatar_idle_3" }
                : pose == "kick" ? new[] { "avatar_kick_0", "avatar_kick_1", "avatar_kick_2" }
                : new[] { "avatar_cast_0", "avatar_cast_1", "avatar_cast_2" };
        }
    }

    /// <summary>An atlas of icons named by asset id, with "icon_default" for the rest.</summary>
    public static void DeclareIconAtlas(string atlas, IEnumerable<string> assetIds)
    {
        var names = new List<string> { atlas + "/icon_default" };
        Add(atlas + "/icon_default", () => Painter.WeaponIcon("default", "", 0));
        foreach (var id in assetIds.Distinct())
        {
            Add(atlas + "/" + id, () => Painter.WeaponIcon(id, atlas.StartsWith("calorie") ? "" : "training", (int)(Palette.Hash(id) % 5) + 1));
            names.Add(atlas + "/" + id);
        }
        lock (_atlases) _atlases[atlas] = names.ToArray();
        _builtAtlases.TryRemove(atlas, out _);
    }

    public static void DeclareRewardPass(string assetId)
    {
        Add(assetId, () => Painter.WeaponIcon(assetId, "", 5));
        Add(assetId + "_illust", () => Painter.ComicPage(1, (int)(Palette.Hash(assetId) % 3)));
    }

    public static void DeclareOfferPicture(string assetId)
    {
        if (_entries.ContainsKey(assetId)) return;
        // Offers show what they sell when the id says so; anything else is a chest.
        string currency = Currencies.FirstOrDefault(c => assetId.Contains(c, StringComparison.OrdinalIgnoreCase));
        if (currency != null) Add(assetId, () => Painter.Currency(currency, 192));
        else Add(assetId, () => Painter.Chest((int)(Palette.Hash(assetId) % 5) + 1));
    }

    /// <summary>Every name that resolves to a sprite.</summary>
    public static IReadOnlyCollection<string> names => _entries.Keys.Where(k => !k.Contains('/')).Concat(AtlasSpriteKeys()).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToArray();

    static IEnumerable<string> AtlasSpriteKeys() => _entries.Keys.Where(k => k.Contains('/'));

    public static IReadOnlyCollection<string> atlasNames { get { lock (_atlases) return _atlases.Keys.ToArray(); } }

    public static bool Contains(string name) => name != null && _entries.ContainsKey(name);

    static bool AtlasHas(string atlas) { lock (_atlases) return _atlases.ContainsKey(atlas); }

    /// <summary>The sprite of that name, or null (logged once).</summary>
    public static Sprite Find(string name)
    {
        if (name == null) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!_entries.TryGetValue(name, out var e))
        {
            // "atlas/sprite" names a sprite inside an atlas.
            int slash = name.LastIndexOf('/');
            if (slash > 0 && AtlasHas(name[..slash]))
            {
                var inAtlas = FindAtlas(name[..slash])?.GetSprite(name[(slash + 1)..]);
                if (inAtlas != null) return _sprites.GetOrAdd(name, inAtlas);
            }
            WarnOnce("sprite", name);
            return null;
        }
        return Draw(name, e);
    }

    // Apart from Find: a lambda over Find's entry would be made on every call, drawn sprite or not.
    static Sprite Draw(string name, Entry e) => _sprites.GetOrAdd(name, n => Make(n, e, Pixels(n, e)));

    /// <summary>
    /// Draws (or reads from the cache) the named sprites not made yet: their pixels on as many workers as
    /// there are, then each put on its page in the order given, so the pages come out as sprite by sprite.
    /// Names without an entry are left to <see cref="Find"/>.
    /// </summary>
    public static void Prepare(IReadOnlyList<string> names)
    {
        var todo = new List<(string name, Entry entry)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (n != null && seen.Add(n) && !_sprites.ContainsKey(n) && _entries.TryGetValue(n, out var e)) todo.Add((n, e));
        var pixels = new (TexturePatch, bool)[todo.Count];
        Parallel.For(0, todo.Count, i => pixels[i] = Pixels(todo[i].name, todo[i].entry));
        for (int i = 0; i < todo.Count; i++)
        {
            var made = pixels[i];
            bool used = false;
            _sprites.GetOrAdd(todo[i].name, n => { used = true; return Make(n, todo[i].entry, made); });
            if (!used) made.Item1.Dispose(); // another thread made it meanwhile
        }
    }

    /// <summary>The sprite of that name, or the placeholder (logged once).</summary>
    public static Sprite Get(string name) => Find(name) ?? placeholder;

    public static Sprite placeholder => _placeholder ??= MakePlaceholder();

    static Sprite MakePlaceholder()
    {
        var e = new Entry(() => Painter.Placeholder(), 100f, Centre);
        return Make(PlaceholderName, e, Pixels(PlaceholderName, e));
    }

    public static SpriteAtlas FindAtlas(string name)
    {
        if (name == null) return null;
        if (_builtAtlases.TryGetValue(name, out var a)) return a;
        string[] members;
        lock (_atlases)
            if (!_atlases.TryGetValue(name, out members)) { WarnOnce("atlas", name); return null; }
        // Atlas members are looked up by their short name inside the atlas, and drawn on first use.
        var sprites = members.Select(m =>
        {
            int slash = m.IndexOf('/');
            string shortName = slash < 0 ? m : m[(slash + 1)..];
            Func<Sprite> make = () =>
            {
                var sp = Find(m);
                if (sp == null || slash < 0) return sp;
                return new Sprite(sp.texture, sp.rect, sp.pivot, sp.pixelsPerUnit, sp.border, shortName);
            };
            return new KeyValuePair<string, Func<Sprite>>(shortName, make);
        }).ToArray();
        return _builtAtlases.GetOrAdd(name, _ => new SpriteAtlas(name, sprites));
    }

    static Sprite Make(string name, Entry e, (TexturePatch patch, bool padded) pixels)
    {
        var (patch, padded) = pixels;
        if (!padded)
        {
            int w = patch.width, h = patch.height;
            var own = Texture2D.WriteOnly(w, h, name);
            own.Write(0, 0, patch);
            return new Sprite(own, new Rect(0, 0, w, h), e.pivot, e.ppu, e.border, name);
        }
        // The patch has one pixel of padding around the picture: its edge pixels are repeated there, so a
        // picture filtered or stretched right to its edge does not fade into the empty space between pictures.
        int pw = patch.width, ph = patch.height, stride = pw * 4;
        var px = patch.pixels;
        for (int row = 1; row < ph - 1; row++)
        {
            int at = row * stride;
            px.Slice(at + 4, 4).CopyTo(px.Slice(at, 4));
            px.Slice(at + (pw - 2) * 4, 4).CopyTo(px.Slice(at + (pw - 1) * 4, 4));
        }
        px.Slice(stride, stride).CopyTo(px[..stride]);
        px.Slice((ph - 2) * stride, stride).CopyTo(px.Slice((ph - 1) * stride, stride));
        var (page, x, y) = Pack(pw - 2, ph - 2);
        page.Write(x - 1, y - 1, patch);
        return new Sprite(page, new Rect(x, y, pw - 2, ph - 2), e.pivot, e.ppu, e.border, name);
    }

    // A picture on a shared page gets a pixel of padding on every side; one with a texture of its own none.
    static int PaddingFor(int width, int height) => width > PageFits || height > PageFits ? 0 : 1;

    // From the cache between launches, else painted now (and kept for the next launch); padded for a shared page.
    static (TexturePatch patch, bool padded) Pixels(string name, Entry e)
    {
        int pad = 0;
        if (ArtCache.LoadPatch(name, (w, h) => pad = PaddingFor(w, h)) is { } cached) return (cached, pad > 0);
        var raster = e.paint();
        int w = raster.width, h = raster.height;
        pad = PaddingFor(w, h);
        var rgba = new byte[w * h * 4];
        raster.CopyTo(rgba, w, 0, 0);
        ArtCache.Store(name, w, h, rgba);
        var patch = new TexturePatch(w + 2 * pad, h + 2 * pad);
        var px = patch.pixels;
        for (int row = 0; row < h; row++)
            rgba.AsSpan(row * w * 4, w * 4).CopyTo(px.Slice(((row + pad) * patch.width + pad) * 4));
        return (patch, pad > 0);
    }

    /// <summary>Paints a named picture afresh, whatever the cache holds (tests and tools); null for an unknown name.</summary>
    internal static Raster Paint(string name) => _entries.TryGetValue(name, out var e) ? e.paint() : null;

    // Small pictures share big pages, so the window backend batches quads that use different sprites.
    const int PageSize = 2048, PageFits = 512, Padding = 2;
    // The first page is smaller: the first screen waits for the window to make it, and needs little of it.
    const int FirstPageSize = 1024;
    static readonly List<Texture2D> _pages = new();
    static int _penX, _penY, _shelf;

    static (Texture2D page, int x, int y) Pack(int w, int h)
    {
        lock (_pages)
        {
            int size = _pages.Count == 0 ? 0 : _pages[^1].width;
            if (_pages.Count == 0 || _penX + w + Padding > size) { _penX = Padding; _penY += _shelf + Padding; _shelf = 0; }
            if (_pages.Count == 0 || _penY + h + Padding > size)
            {
                size = _pages.Count == 0 ? FirstPageSize : PageSize;
                _pages.Add(Texture2D.WriteOnly(size, size, "sprites_" + _pages.Count));
                _penX = Padding; _penY = Padding; _shelf = 0;
            }
            var at = (_pages[^1], _penX, _penY);
            _penX += w + Padding;
            _shelf = Math.Max(_shelf, h);
            return at;
        }
    }

    /// <summary>Whether the sprite of that name has been drawn or read already (tests).</summary>
    internal static bool IsMade(string name) => name != null && _sprites.ContainsKey(name);

    /// <summary>How many sprites have been drawn or read so far (tests).</summary>
    internal static int madeCount => _sprites.Count;

    /// <summary>The shared sprite pages (tests and tools).</summary>
    public static int pageCount { get { lock (_pages) return _pages.Count; } }

    static void WarnOnce(string kind, string name)
    {
        lock (_warned)
            if (!_warned.Add(kind + ":" + name)) return;
        Log.Warning($"No {kind} named '{name}'.");
    }

    /// <summary>The pictures every battle's effects, orbs and hit sparks use.</summary>
    public static readonly string[] BattleEffects = { Plain, "fx_spark", "fx_hit", "fx_ring", "fx_smoke", "exp_orb", "number_ball", "wave_shock", "wave_reflect" };

    /// <summary>The pictures the weapon kinds themselves draw with, whatever their row: the avatar's kick and cast, the hands.</summary>
    public static readonly string[] WeaponKindPictures =
        { "avatar_kick_0", "avatar_kick_1", "avatar_kick_2", "avatar_cast_0", "avatar_cast_1", "avatar_cast_2", "fist", "hand_open", "hand_close" };

    /// <summary>
    /// Draws (or reads from the cache) the pictures of a battle before its first wave: the effects, the
    /// weapon kinds' own pictures, the weapon icons of the level-up cards, every pose of each enemy kind and
    /// the pictures of each weapon asset it names, so no frame of the battle
    /// stops to paint, read a file or grow a page.
    /// </summary>
    public static void PrepareBattle(IEnumerable<string> enemyAssetIds, IEnumerable<string> weaponAssetIds)
    {
        var names = new List<string>(BattleEffects);
        names.AddRange(WeaponKindPictures);
        // The level-up cards show any weapon's or group's icon.
        names.AddRange(_entries.Keys.Where(k => k.StartsWith("icon_", StringComparison.Ordinal)));
        foreach (var id in enemyAssetIds.Distinct())
        {
            if (string.IsNullOrEmpty(id)) continue;
            if (!_entries.ContainsKey($"enemy_{id}_{EnemyPoses[0]}")) DeclareEnemy(id);
            foreach (var pose in EnemyPoses) names.Add($"enemy_{id}_{pose}");
        }
        foreach (var id in weaponAssetIds.Distinct())
        {
            if (string.IsNullOrEmpty(id)) continue;
            foreach (var n in new[] { "weapon_" + id + "_hinge_joint", "weapon_" + id + "_arm", "weapon_pendulum_" + id + "_head",
                         "weapon_shooter_" + id + "_bullet", "weapon_dropper_" + id + "_drop", "weapon_chain_" + id + "_segment" })
                if (_entries.ContainsKey(n)) names.Add(n);
        }
        Prepare(names);
    }

    /// <summary>Draws every sprite now (start-up), so the first frames do not stall.</summary>
    public static void Prewarm() { foreach (var n in names) Find(n); }

    /// <summary>Forgets drawn sprites, their pages and warnings (tests): what is drawn next starts a new page.</summary>
    internal static void ResetCache()
    {
        _sprites.Clear();
        _builtAtlases.Clear();
        lock (_warned) _warned.Clear();
        lock (_pages)
        {
            _pages.Clear();
            _penX = _penY = _shelf = 0;
        }
    }
}

/// <summary>Hooks the sprites into Resources and declares the names of the shipped tables.</summary>
public sealed class GameArtModule : IGameModule
{
    static readonly object _gate = new();
    static string _declaredFrom;
    static Task _declaring;

    public void Register() => Install();

    /// <summary>
    /// Starts reading the sprite names of the shipped tables under assetsPath on a worker thread (start-up
    /// does this while the window opens); <see cref="Install"/> waits for it. Idempotent.
    /// </summary>
    public static void StartDeclaring(string assetsPath)
    {
        if (string.IsNullOrEmpty(assetsPath)) return;
        lock (_gate)
        {
            if (_declaredFrom == assetsPath) return;
            _declaredFrom = assetsPath;
            // After any earlier folder's reading, so later declarations win as they would in order.
            var earlier = _declaring;
            _declaring = Task.Run(() =>
            {
                earlier?.GetAwaiter().GetResult();
                GameSprites.DeclareFromTables(MasterData.FolderSource(Path.Combine(assetsPath, "masterdata")));
            });
        }
    }

    /// <summary>Idempotent: the sheets call it too, whichever module registers first.</summary>
    public static void Install()
    {
        Resources.Register<Sprite>(GameSprites.Find);
        Resources.Register<SpriteAtlas>(GameSprites.FindAtlas);
        Sound.GameSounds.RegisterAll();
        StartDeclaring(App.assetsPath);
        Task pending;
        lock (_gate) { pending = _declaring; _declaring = null; }
        // A broken table fails the registration here, as when it was read on this thread.
        try { pending?.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not Quibel.Vantrel.MasterData.MasterDataException)
        {
            throw new Quibel.Vantrel.MasterData.MasterDataException("the tables' sprite names cannot be read: " + e.Message, e);
        }
    }
}
