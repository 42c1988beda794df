using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle.Demo;

/// <summary>
/// "WeaponDemo": the avatar on its summit with one player weapon of the shipped table against a stream of
/// climbing enemies, stepped the way the battle screen steps a battle. Tab picks the next weapon;
/// "WeaponDemo_&lt;id&gt;" starts with the weapon of that id.
/// </summary>
public sealed class WeaponDemoModule : IGameModule
{
    public const string SceneName = "WeaponDemo";

    /// <summary>The player's weapon kinds of the shipped table that this scene shows, in table order.</summary>
    static readonly WeaponMasterData.WeaponType[] Shown =
    {
        WeaponMasterData.WeaponType.Pendulum, WeaponMasterData.WeaponType.Shooter, WeaponMasterData.WeaponType.ActionShooter,
        WeaponMasterData.WeaponType.Kick, WeaponMasterData.WeaponType.ShockWave, WeaponMasterData.WeaponType.Chain,
        WeaponMasterData.WeaponType.Dropper, WeaponMasterData.WeaponType.Fist,
    };

    public static bool IsShown(WeaponMasterData.WeaponData row) => Array.IndexOf(Shown, row.type) >= 0 && row.unlockType != WeaponMasterData.UnlockType.ForEnemy;

    public void Register()
    {
        SceneManager.Register(SceneName, scene => WeaponDemoScene.Build(0));
        // One scene name per weapon id, so a screenshot can start with any weapon.
        foreach (int id in new[] { 1, 2, 3, 5, 10, 11, 20, 30, 50, 60, 70, 71, 80 })
        {
            int weaponId = id;
            SceneManager.Register(SceneName + "_" + id.ToString(CultureInfo.InvariantCulture), scene => WeaponDemoScene.Build(weaponId));
        }
    }
}

static class WeaponDemoScene
{
    const float OrthographicSize = 960f;

    public static void Build(int weaponId)
    {
        Time.fixedDeltaTime = 1f / 60f;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = OrthographicSize;
        cam.backgroundColor = new Color(0.45f, 0.68f, 0.9f);
        camGo.transform.position = new Vector3(0, 0, -10);

        Backdrop();
        var driver = new GameObject("WeaponDemo").AddComponent<WeaponDemoDriver>();
        driver.startWeaponId = weaponId;
    }

    static void Backdrop()
    {
        var sky = new GameObject("Sky").AddComponent<SpriteRenderer>();
        sky.sprite = Resources.Load<Sprite>("sky");
        sky.transform.position = new Vector3(0, -OrthographicSize, 0);
        if (sky.sprite != null) sky.transform.localScale = new Vector3(1100f / sky.sprite.size.X, 1950f / sky.sprite.size.Y, 1f);
        sky.sortingOrder = -32000;
        sky.sharedMaterial = Engine.Rendering.EffectShaders.CreateSky(new Color(0.36f, 0.62f, 0.95f), new Color(0.85f, 0.93f, 1f), 1950f);
        var front = new GameObject("MountainFront").AddComponent<SpriteRenderer>();
        front.sprite = Resources.Load<Sprite>("mountain_front");
        front.transform.position = new Vector3(0, -OrthographicSize, 0);
        // The summit (6% below the picture's top) just under the avatar's feet.
        front.transform.localScale = new Vector3(1.25f, 2.25f, 1f);
        front.sortingOrder = -30000;
    }
}

/// <summary>
/// Runs the demo battle: frame step and physics step in the battle screen's order, one 1/60 s step of each
/// per drawn frame, so that frame N shows the same moment at any frame rate (and in screenshots).
/// </summary>
public sealed class WeaponDemoDriver : MonoBehaviour
{
    const float AvatarY = 576f;
    public int startWeaponId;

    MasterData _master;
    UserData _user;
    GameBattleContext _context;
    BattleObjectPools _pools;
    Player _player;
    List<WeaponMasterData.WeaponData> _weapons;
    List<EnemyMasterData.EnemyData> _enemies;
    WaveMasterData.WaveData _wave;
    int _weaponIndex;
    float _spawnTimer;
    int _spawned;
    WorldText _title;

    protected override void Start()
    {
        if (Localization.LocalizationUtil.availableLocales.Count == 0 && Resources.Load<TextAsset>("localization/StringTable") is { } csv)
            Localization.LocalizationUtil.Initialize(Localization.StringTable.Parse(csv.text));
        _master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        _master.ChangeLocale();
        UserDataEnvironment.masterData = _master;
        _user = UserData.Load();
        _user.SetCurrentLevel(1);
        _user.stageProgress.godMode = true;
        _context = new GameBattleContext(_master, _user, new UserBehaviorReceiver(_user, _master), _master.gameSettings.mountainHeight);
        _context.Use();

        _weapons = _master.weapon.GetAll().Where(WeaponDemoModule.IsShown).ToList();
        _weaponIndex = Math.Max(0, _weapons.FindIndex(w => w.id == startWeaponId));
        _enemies = _master.enemy.GetAll().Where(e => e.weaponId == 0 && e.respawnEnemyID == 0).Take(7).ToList();
        _wave = new WaveMasterData.WaveData { hpRate = 3f, powerRate = 1f, speedRate = 1f, weaponPowerRate = 1f };

        var root = new GameObject("Battle").transform;
        _pools = new BattleObjectPools(root, new Vector3(0, AvatarY, 0));
        var go = BattleObjectTemplates.BuildPlayer();
        go.transform.SetParent(root, false);
        go.SetActive(true);
        _player = go.GetComponent<Player>();
        _pools.player = _player;
        _player.Restart(_pools);

        _title = new GameObject("Title").AddComponent<WorldText>();
        _title.transform.position = new Vector3(0, 880f, 0);
        _title.fontSize = 44f;
        _title.color = Color.white;
        _title.sortingOrder = 32767;
        var hint = new GameObject("Hint").AddComponent<WorldText>();
        hint.transform.position = new Vector3(0, -900f, 0);
        hint.fontSize = 28f;
        hint.color = new Color(1f, 1f, 1f, 0.8f);
        hint.sortingOrder = 32767;
        hint.text = "Tab: next weapon    hold: aim / blade";
        Equip();
    }

    void Equip()
    {
        var row = _weapons[_weaponIndex];
        var ids = _context.runWeaponIds;
        ids.Clear();
        ids.Add(row.id);
        _player.UpdateWeapons();
        _title.text = $"{row.name ?? row.assetId}  ({row.type})";
    }

    const float Step = 1f / 60f;

    protected override void Update()
    {
        float dt = Step;
        // Physics first, as the battle screen's fixed step comes before its frame step in a frame.
        PhysicsWorld2D.Default.Step(dt);
        _player.FixedUpdateDeltaTime(dt);
        _pools.FixedUpdateEnemies(dt);

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            _weaponIndex = (_weaponIndex + 1) % _weapons.Count;
            Equip();
        }
        _pools.UpdateEffects(dt);
        _spawnTimer -= dt;
        if (_spawnTimer <= 0f && _pools.workingEnemies.Count < 14 && _enemies.Count > 0)
        {
            _spawnTimer = 0.45f;
            PlaceOnSlope(_pools.SpawnEnemy(_enemies[_spawned++ % _enemies.Count], _wave));
        }
        // Those that made it to the top start again further down, so the weapons always have a crowd to work on.
        foreach (var e in _pools.workingEnemies)
            if (!e.isDead && Vector3.Distance(e.transform.localPosition, new Vector3(0, AvatarY, 0)) < 120f) PlaceOnSlope(e);
        _pools.UpdateEnemies(dt);
        _player.UpdateDeltaTime(dt);
    }

    /// <summary>Straight onto the slope within the weapons' reach, so every kind has work at once.</summary>
    static void PlaceOnSlope(Enemy enemy)
    {
        float angle = (SharedRandom.value * 2f - 1f) * 38f * Mathf.Deg2Rad;
        float distance = 160f + SharedRandom.value * 700f;
        enemy.transform.localPosition = new Vector3(MathF.Sin(angle) * distance, AvatarY - MathF.Cos(angle) * distance, 0f);
    }

    protected override void OnDestroy()
    {
        if (BattleContext.isSet) BattleContext.current = null;
    }
}
