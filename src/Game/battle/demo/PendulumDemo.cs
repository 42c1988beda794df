using System.Globalization;
using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle.Demo;

/// <summary>
/// "PendulumDemo": the avatar on its summit swinging one sword pendulum of three sections with the
/// length-control upgrade, until the battle screen exists. Hold the mouse to lengthen the shaft and
/// draw the blade; let the chain settle to see it lifted again.
/// </summary>
public sealed class PendulumDemoModule : IGameModule
{
    public const string SceneName = "PendulumDemo";

    public void Register()
    {
        SceneManager.Register(SceneName, PendulumDemoScene.Build);
        if (!Templates.IsRegistered(PendulumTemplates.WeaponPendulum))
            Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
    }
}

static class PendulumDemoScene
{
    // One world unit per canvas pixel: the canvas is 1920 units tall.
    const float OrthographicSize = 960f;

    public static void Build(Scene scene)
    {
        // A 60 Hz physics step keeps the chain in step with 60 fps frames (no 50-on-60 judder).
        Time.fixedDeltaTime = 1f / 60f;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = OrthographicSize;
        cam.backgroundColor = new Color(0.45f, 0.68f, 0.9f);
        camGo.transform.position = new Vector3(0, 0, -10);

        var mountain = new GameObject("Mountain").AddComponent<SpriteRenderer>();
        mountain.sprite = PendulumDemoArt.Mountain(256, new Color(0.36f, 0.4f, 0.48f), new Color(0.95f, 0.97f, 1f));
        // Peak under the avatar's feet.
        mountain.transform.position = new Vector3(0, 0.6f * OrthographicSize - 45f - 900f, 0);
        mountain.transform.localScale = new Vector3(1900f, 1800f, 1f);
        mountain.sortingOrder = -10;

        // The avatar stands 0.6 orthographic sizes above the origin.
        var avatarPosition = new Vector3(0, 0.6f * OrthographicSize, 0);
        var avatarGo = new GameObject("Avatar");
        avatarGo.transform.position = avatarPosition;
        avatarGo.transform.localScale = new Vector3(90f, 90f, 1f);
        var body = avatarGo.AddComponent<SpriteRenderer>();
        body.sprite = PendulumDemoArt.Disc(128, new Color(1f, 0.85f, 0.55f), new Color(0.35f, 0.2f, 0.1f));
        body.sortingOrder = 5;
        var avatar = avatarGo.AddComponent<PendulumDemoAvatar>();
        avatar.startLocalPosition = avatarPosition;

        var title = new GameObject("Title").AddComponent<WorldText>();
        title.text = "Pendulum demo";
        title.fontSize = 70f;
        title.transform.position = new Vector3(0, 880f, 0);
        title.sortingOrder = 20;

        var hint = new GameObject("Hint").AddComponent<WorldText>();
        hint.text = "Hold the mouse: longer shaft and the blade";
        hint.fontSize = 36f;
        hint.transform.position = new Vector3(0, 800f, 0);
        hint.sortingOrder = 20;

        var hint2 = new GameObject("Hint 2").AddComponent<WorldText>();
        hint2.text = "Space: let the chain hang still";
        hint2.fontSize = 36f;
        hint2.transform.position = new Vector3(0, 750f, 0);
        hint2.sortingOrder = 20;

        var status = new GameObject("Status").AddComponent<WorldText>();
        status.fontSize = 40f;
        status.transform.position = new Vector3(0, -860f, 0);
        status.sortingOrder = 20;
        avatar.status = status;
    }
}

/// <summary>The demo's avatar: owns and ticks the pendulum the way the battle's avatar will.</summary>
public sealed class PendulumDemoAvatar : MonoBehaviour, IWeaponHandler
{
    public Vector3 startLocalPosition;
    public WorldText status;
    WeaponPendulum _weapon;
    readonly List<ConditionEffectMasterData.ConditionEffectData> _noEffects = new();

    public WeaponPendulum weapon => _weapon;

    protected override void Start()
    {
        var context = new PendulumDemoContext();
        BattleContext.current = context;
        var go = Instantiate(Resources.Load<GameObject>(PendulumTemplates.WeaponPendulum));
        _weapon = go.GetComponent<WeaponPendulum>();
        _weapon.Restart(go.transform, context.GetUserWeapon(PendulumDemoContext.PendulumId),
            context.GetAllWeaponUpgradeDataByWeaponIdAndGroup(PendulumDemoContext.PendulumId), this);
        _weapon.UpdateWeapons();
        HangStill();
    }

    /// <summary>Lets the chain hang at rest, slightly to one side, so the lift shows after the resume wait.</summary>
    public void HangStill()
    {
        var nodes = _weapon.pendulum.sections;
        Vector3Double p = nodes[0].pos;
        for (int i = 1; i < nodes.Count; i++)
        {
            p += new Vector3Double(Math.Sin(0.12), -Math.Cos(0.12), 0) * nodes[i].length;
            nodes[i].pos = nodes[i].prevPos = nodes[i].prevFramePos = p;
            nodes[i].vel = Vector3Double.zero;
        }
    }

    protected override void Update()
    {
        if (_weapon == null) return;
        if (Input.GetKeyDown(KeyCode.Space)) HangStill();
        _weapon.UpdateSortingOrder(10);
        _weapon.UpdateDeltaTime(Time.deltaTime);
        if (status != null) status.SetText(StatusLine());
    }

    protected override void FixedUpdate() => _weapon?.FixedUpdateDeltaTime(Time.fixedDeltaTime);

    protected override void OnDestroy()
    {
        _weapon?.Release();
        BattleContext.current = null;
    }

    // Formatted into one buffer every frame: the line changes all the time and must leave no garbage.
    readonly char[] _status = new char[96];

    ReadOnlySpan<char> StatusLine()
    {
        var sword = _weapon.hingeWeapons.Count > 0 ? _weapon.hingeWeapons[^1] as PendulumHingeWeaponSword : null;
        var inv = CultureInfo.InvariantCulture;
        Span<char> line = _status;
        int n = 0;
        void Put(ReadOnlySpan<char> s, Span<char> into, ref int at) { s.CopyTo(into[at..]); at += s.Length; }
        Put("shaft x", line, ref n);
        _weapon.shaftLengthActionValue.TryFormat(line[n..], out int w, "0.00", inv); n += w;
        Put("   ", line, ref n);
        if (sword != null)
        {
            if (sword.bladeOut || sword.swordCooldown <= 0)
            {
                Put(sword.bladeOut ? "blade " : "blade ready ", line, ref n);
                sword.swordDuration.TryFormat(line[n..], out w, "0.0", inv); n += w;
                Put(" s", line, ref n);
            }
            else Put("blade cooling", line, ref n);
        }
        Put("   ", line, ref n);
        if (_weapon.uniformCircularMotion) Put("lifting", line, ref n);
        else
        {
            Put("still ", line, ref n);
            _weapon.resumeTimer.TryFormat(line[n..], out w, "0.0", inv); n += w;
            Put(" s", line, ref n);
        }
        return line[..n];
    }

    // The demo has no opponents and no status effects.
    public bool isDead => false;
    public bool isEnemy => false;
    public bool activeInStage => true;
    public IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> conditionEffects => _noEffects;
    public void AddConditionEffect(int conditionEffectId, float durationModifier) { }
    public Vector3 GetStartLocalPosition() => startLocalPosition;
    public IWeaponHandler GetPlayer() => this;
    public IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending) => Array.Empty<IWeaponHandler>();
    public bool TryLockAvatarSprite() => false;
    public void SetAvatarSprite(Sprite sprite) { }
    public void ReleaseAvatarSprite() { }
    public SpriteRenderer GetAvatarSpriteRenderer() => GetComponent<SpriteRenderer>();
    public void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
    public void SetActionFlag(bool b) { }
}
