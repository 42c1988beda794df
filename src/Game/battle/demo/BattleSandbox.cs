using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Game.Art;
using Quibel.ZendrelUI.Data;

namespace Game.Battle.Demo;

/// <summary>
/// "BattleSandbox": the avatar on its summit with one weapon from the shipped weapon table against a
/// stream of the shipped enemies and waves, with their numbers, HP bars and effects, until the battle
/// screen exists. N cycles the weapon; a start weapon can be picked with <see cref="startWeaponId"/>.
/// </summary>
public sealed class BattleSandboxModule : IGameModule
{
    public const string SceneName = "BattleSandbox";

    /// <summary>The weapon id the sandbox starts with (the desktop's --sandbox-weapon); null: the first usable one.</summary>
    public static int? startWeaponId;

    public void Register() => SceneManager.Register(SceneName, BattleSandboxScene.Build);
}

static class BattleSandboxScene
{
    public const float OrthographicSize = 960f;

    public static void Build(Scene scene)
    {
        Time.fixedDeltaTime = 1f / 60f;
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        UserDataEnvironment.masterData = master;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = OrthographicSize;
        cam.backgroundColor = new Color(0.45f, 0.68f, 0.9f);
        camGo.transform.position = new Vector3(0, 0, -10);

        var level = master.level.GetAll().FirstOrDefault();
        BuildBackdrop(level);

        var root = new GameObject("Battle");
        var sandbox = root.AddComponent<BattleSandbox>();
        sandbox.master = master;
        sandbox.hud = BuildHud();
    }

    static void BuildBackdrop(LevelMasterData.LevelData level)
    {
        var tint = level != null ? EffectShaders.CreateHsbTint(level.hue, level.saturation, level.brightness) : null;
        float summit = 0.6f * OrthographicSize;
        // Back ridges first, each a little lower and paler; the front one carries the summit.
        for (int i = 3; i >= 1; i--)
        {
            var back = new GameObject("Mountain back " + i).AddComponent<SpriteRenderer>();
            back.sprite = Cropped(GameSprites.Get("mountain_back" + i));
            if (tint != null) back.material = tint;
            back.transform.position = new Vector3((i - 2) * 140f, -OrthographicSize, 0f);
            back.transform.localScale = new Vector3(1.5f, 1.55f + 0.18f * (3 - i), 1f);
            back.sortingOrder = -31000 + (3 - i);
        }
        var front = new GameObject("Mountain front").AddComponent<SpriteRenderer>();
        front.sprite = Cropped(GameSprites.Get("mountain_front"));
        if (tint != null) front.material = tint;
        front.transform.position = new Vector3(0f, -OrthographicSize, 0f);
        // The raster's summit is at 94 % of its height: put it under the avatar's feet.
        front.transform.localScale = new Vector3(1.35f, (summit + OrthographicSize) / (720f * 0.94f), 1f);
        front.sortingOrder = -30000;
    }

    /// <summary>
    /// The sprite without its two outer rows at either end: a filtered edge would otherwise pick up the opaque bottom row
    /// and draw a thin line across the sky.
    /// </summary>
    static Sprite Cropped(Sprite s)
    {
        if (s == null) return null;
        var r = s.rect;
        return new Sprite(s.texture, new Rect(r.x, r.y + 2f, r.width, r.height - 4f), s.pivot, s.pixelsPerUnit);
    }

    static BattleSandboxHud BuildHud()
    {
        WorldText Text(string name, float y, float size, Color color)
        {
            var shadow = new GameObject(name + " shadow").AddComponent<WorldText>();
            shadow.fontSize = size;
            shadow.color = new Color(0.05f, 0.05f, 0.1f, 0.7f);
            shadow.transform.position = new Vector3(3f, y - 3f, 0f);
            shadow.sortingOrder = 32760;
            var t = new GameObject(name).AddComponent<WorldText>();
            t.fontSize = size;
            t.color = color;
            t.transform.position = new Vector3(0f, y, 0f);
            t.sortingOrder = 32761;
            t.gameObject.AddComponent<ShadowLink>().shadow = shadow;
            return t;
        }
        // A dark band under the status lines, so they read over the crowd.
        var band = new GameObject("Status band").AddComponent<SpriteRenderer>();
        band.sprite = GameSprites.Get(GameSprites.Plain);
        band.drawMode = SpriteDrawMode.Sliced;
        band.size = Vector2.One;
        band.color = new Color(0.08f, 0.06f, 0.12f, 0.55f);
        band.transform.position = new Vector3(0f, -878f, 0f);
        band.transform.localScale = new Vector3(1200f, 150f, 1f);
        band.sortingOrder = 32750;
        return new BattleSandboxHud
        {
            title = Text("Title", 895f, 60f, Color.white),
            weapon = Text("Weapon", -850f, 36f, new Color(1f, 0.95f, 0.75f)),
            status = Text("Status", -905f, 34f, Color.white),
        };
    }
}

/// <summary>Keeps a text's shadow saying the same thing.</summary>
sealed class ShadowLink : MonoBehaviour
{
    public WorldText shadow;
    WorldText _text;

    protected override void LateUpdate()
    {
        _text ??= GetComponent<WorldText>();
        if (shadow != null && _text != null && !ReferenceEquals(shadow.text, _text.text)) shadow.text = _text.text;
    }
}

sealed class BattleSandboxHud
{
    public WorldText title, weapon, status;
}

/// <summary>The sandbox's battle: steps the avatar, the enemies and the effects the way the battle screen will.</summary>
public sealed class BattleSandbox : MonoBehaviour
{
    const float SpawnInterval = 1.2f;
    /// <summary>Battle time run before the first frame, so the look is of a fight under way.</summary>
    const float WarmUpSeconds = 30f;

    internal MasterData master;
    internal BattleSandboxHud hud;
    SandboxBattle _battle;
    BattleObjectPools _pools;
    Player _player;
    readonly List<WaveMasterData.WaveData> _stream = new();
    readonly List<int> _weaponIds = new();
    int _streamIndex;
    int _weaponIndex;
    float _spawnTimer;
    float _deadTimer;

    public Player player => _player;
    public BattleObjectPools pools => _pools;
    public int weaponId => _weaponIds.Count > 0 ? _weaponIds[_weaponIndex] : 0;
    public IReadOnlyList<int> weaponIds => _weaponIds;

    protected override void Start()
    {
        _battle = new SandboxBattle(master);
        BattleContext.current = _battle;
        BattleRun.current = _battle;
        BattleObjectTemplates.Register();
        BattleWeaponTemplates.RegisterAll(master.weapon);
        EnemyWeaponTemplates.Register(master.weapon.GetAll().Where(w => w.type == WeaponMasterData.WeaponType.EnemyShooter).Select(w => w.assetId));
        SandboxTemplates.RegisterPendulumHeads(master);
        if (!Templates.IsRegistered(PendulumTemplates.WeaponPendulum))
            Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);

        var playerPosition = new Vector3(0f, 0.6f * BattleSandboxScene.OrthographicSize, 0f);
        _pools = new BattleObjectPools(transform, playerPosition);
        var go = BattleObjectTemplates.BuildPlayer();
        go.transform.SetParent(transform, false);
        go.SetActive(true);
        _player = go.GetComponent<Player>();
        _pools.player = _player;
        _player.Restart(_pools);

        foreach (var w in master.weapon.GetAll())
            if (w.type is not (WeaponMasterData.WeaponType.EnemyShooter or WeaponMasterData.WeaponType.EnemyPendulumHex or WeaponMasterData.WeaponType.None)
                && master.weaponLevel.GetByWeaponId(w.id).Count > 0)
                _weaponIds.Add(w.id);
        int start = BattleSandboxModule.startWeaponId is int id ? _weaponIds.IndexOf(id) : -1;
        if (BattleSandboxModule.startWeaponId is int wanted && start < 0)
            Log.Warning($"Weapon {wanted} is not in the weapon table (or has no level 1); the sandbox starts with the first weapon.");
        _weaponIndex = Math.Max(0, start);
        Equip();

        foreach (var stage in master.wave.stages)
            foreach (var wave in stage.waves)
                if (wave.enemy != null && !_stream.Exists(w => w.enemyId == wave.enemyId)) _stream.Add(wave);

        for (float t = 0f; t < WarmUpSeconds; t += Time.fixedDeltaTime)
        {
            FixedStep(Time.fixedDeltaTime);
            FrameStep(Time.fixedDeltaTime);
        }
    }

    /// <summary>Equips the next weapon of the table (N).</summary>
    public void NextWeapon()
    {
        _weaponIndex = (_weaponIndex + 1) % Math.Max(1, _weaponIds.Count);
        Equip();
    }

    void Equip()
    {
        _battle.runWeaponIds.Clear();
        int id = weaponId;
        var row = id != 0 ? master.weapon.Get(id) : null;
        if (row != null && _battle.GetWeaponPrefab(row) == null)
            Log.Warning($"Weapon {id} ({row.type}) has no template yet; the avatar goes without it.");
        else if (id != 0) _battle.runWeaponIds.Add(id);
        try
        {
            _player.UpdateWeapons();
        }
        catch (InvalidOperationException e)
        {
            // A weapon the templates cannot build yet (say, a child weapon without a template) is shown as such.
            Log.Error($"Weapon {id} could not be built: {e.Message}");
            _battle.runWeaponIds.Clear();
            _player.UpdateWeapons();
        }
        if (hud != null) hud.weapon.text = WeaponLine(row);
    }

    string WeaponLine(WeaponMasterData.WeaponData row)
    {
        if (row == null) return "No weapon";
        string name = string.IsNullOrEmpty(row.name) || row.name == row.nameKey ? row.assetId.Replace('_', ' ') : row.name;
        bool ready = _player.weapons.Count > 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1}, #{2}){3}   N: next weapon   S: sector", name, row.type, row.id, ready ? "" : " - not built yet");
    }

    protected override void Update()
    {
        if (_player == null) return;
        if (Input.GetKeyDown(KeyCode.N)) NextWeapon();
        if (Input.GetKeyDown(KeyCode.S)) _sectorShown = !_sectorShown;
        FrameStep(Time.deltaTime);
        DrawSector();
        if (hud != null)
        {
            hud.title.text = "Battle sandbox";
            hud.status.text = string.Format(CultureInfo.InvariantCulture, "HP {0:0}/{1:0}   enemies {2}   defeated {3}",
                _battle.hp, _battle.maxHp, _pools.workingEnemies.Count, _pools.killCount);
        }
    }

    protected override void FixedUpdate() => FixedStep(Time.fixedDeltaTime);

    // The avatar's sector as an overlay: its rays from the avatar and the arc that joins their ends.
    bool _sectorShown = true;
    LineRenderer _sectorRays, _sectorArc;
    readonly Vector3[] _sectorEnds = new Vector3[Player.SectorRayCount];
    readonly Vector3[] _sectorRayPoints = new Vector3[Player.SectorRayCount * 2];
    static readonly Color SectorColor = new(1f, 0.1f, 0.1f, 0.5f);

    internal LineRenderer sectorRays => _sectorRays;
    internal LineRenderer sectorArc => _sectorArc;

    void DrawSector()
    {
        if (_sectorRays == null)
        {
            _sectorRays = SectorLine("SectorRays", 4f);
            _sectorArc = SectorLine("SectorArc", 6f);
        }
        _sectorRays.gameObject.SetActive(_sectorShown);
        _sectorArc.gameObject.SetActive(_sectorShown);
        if (!_sectorShown) return;
        _player.GetSectorRayEnds(_sectorEnds);
        var origin = _player.transform.position;
        for (int i = 0; i < _sectorEnds.Length; i++)
        {
            _sectorRayPoints[2 * i] = origin;
            _sectorRayPoints[2 * i + 1] = _sectorEnds[i];
        }
        _sectorRays.SetPositions(_sectorRayPoints);
        _sectorArc.SetPositions(_sectorEnds);
    }

    LineRenderer SectorLine(string name, float width)
    {
        var line = new GameObject(name).AddComponent<LineRenderer>();
        line.transform.SetParent(transform, false);
        line.useWorldSpace = true;
        line.startWidth = line.endWidth = width;
        line.startColor = line.endColor = SectorColor;
        line.sortingOrder = 32740;
        return line;
    }

    void FrameStep(float dt)
    {
        _pools.UpdateEffects(dt);
        _spawnTimer -= dt;
        if (_spawnTimer <= 0f && _stream.Count > 0)
        {
            _spawnTimer = SpawnInterval;
            var wave = _stream[_streamIndex++ % _stream.Count];
            // One boss at a time, so the big ones do not pile up at the foot of the mountain.
            if (wave.boss && BossOnField()) wave = _stream.Find(w => !w.boss) ?? wave;
            var e = _pools.SpawnEnemy(wave.enemy, wave, wave.boss);
            if (e.isBoss) e.SetBossAppeared(true);
        }
        _pools.UpdateEnemies(dt);
        _player.UpdateDeltaTime(dt);

        // The sandbox never ends: a fallen avatar gets up again.
        if (_player.isDead && !_player.isDying)
        {
            _deadTimer += dt;
            if (_deadTimer > 0.8f)
            {
                _deadTimer = 0f;
                _battle.hp = _battle.maxHp;
                _player.Revived();
            }
        }
    }

    bool BossOnField()
    {
        foreach (var e in _pools.workingEnemies)
            if (e.isBoss) return true;
        return false;
    }

    void FixedStep(float dt)
    {
        if (_player.isDead) return;
        PhysicsWorld2D.Default.Step(dt);
        _player.FixedUpdateDeltaTime(dt);
        _pools.FixedUpdateEnemies(dt);
    }

    protected override void OnDestroy()
    {
        if (BattleContext.isSet && ReferenceEquals(BattleContext.current, _battle)) BattleContext.current = null;
        if (BattleRun.isSet && ReferenceEquals(BattleRun.current, _battle)) BattleRun.current = null;
    }
}
