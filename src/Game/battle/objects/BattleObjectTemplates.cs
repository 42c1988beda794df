/*
 * Builds battle objects in code and files them with Templates by name, so the rest of the battle
 * can load them by that name. Register hands over a builder for each fixed name, EnsureEnemy does
 * the same for one asset id on demand, and RegisterOnce keeps the first builder a name gets.
 * Templates end up inactive, so a copy has to be switched on after it is instantiated. Effects
 * share one path: EffectRoot makes the root and its upright child, Particles adds systems below
 * it, Finish closes the tree. BuildPlayer stands apart: it makes a new avatar per call and relies
 * on the registered number and HP bar.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Game.Art;

namespace Game.Battle;

/// <summary>Keeps a visual upright whatever its parent's turn (hit flashes are turned towards the hit).</summary>
public sealed class UprightVisual : MonoBehaviour
{
    /// <summary>
    /// Sets the world rotation, not the local one, and in the late pass, so a turn given to the
    /// parent during the normal update is cancelled in the same frame. Position and scale still
    /// come from the parent.
    /// </summary>
    protected override void LateUpdate() => transform.rotation = Quaternion.Identity;
}

/// <summary>
/// The battle's object templates, built in code: enemies per asset id, the two damage numbers, the HP bar
/// and the effects (hit flash, splash, towing and one visual per status effect).
/// </summary>
public static class BattleObjectTemplates
{
    /// <summary>
    /// These names are both the key in Templates and the name of the built object. Loading code
    /// finds a template by the exact text, so a changed value must change for its users too.
    /// </summary>
    public const string DamageNumber = "DamageNumber";
    public const string CriticalDamageNumber = "CriticalDamageNumber";
    public const string HpBar = "UiHpBar";
    public const string HitEffect = "GameEffect_hit";
    public const string ExplosionEffect = "GameEffect_explosion";
    public const string TowingEffect = "GameEffect_towing";
    /// <summary>
    /// Used for template names only. The picture names in Frames and LooksOf spell out their own
    /// "enemy_", so changing this constant does not rename the pictures.
    /// </summary>
    public const string EnemyPrefix = "enemy_";
    public const string EnemyBullet = "EnemyBullet";

    /// <summary>Height of an enemy picture in world units at scale 1.</summary>
    public const float EnemyHeight = 160f;

    /// <summary>The looks of each status effect's visual: colour, rise and spread.</summary>
    static readonly (string id, Color a, Color b, float rise, float size)[] ConditionLooks =
    {
        ("burn", new Color(1f, 0.55f, 0.1f), new Color(1f, 0.9f, 0.3f), 90f, 26f),
        ("inferno", new Color(0.9f, 0.15f, 0.05f), new Color(1f, 0.6f, 0.1f), 120f, 32f),
        ("chill", new Color(0.55f, 0.85f, 1f), new Color(1f, 1f, 1f), 20f, 18f),
        ("freeze", new Color(0.35f, 0.8f, 1f), new Color(0.85f, 0.97f, 1f), 5f, 26f),
        ("shock", new Color(1f, 0.95f, 0.3f), new Color(1f, 1f, 0.85f), 0f, 20f),
        ("poison", new Color(0.45f, 0.9f, 0.25f), new Color(0.7f, 0.35f, 0.9f), 60f, 22f),
        ("oil", new Color(0.2f, 0.16f, 0.12f), new Color(0.45f, 0.35f, 0.2f), -40f, 22f),
        ("power_up", new Color(1f, 0.35f, 0.25f), new Color(1f, 0.85f, 0.4f), 110f, 20f),
        ("focus", new Color(0.9f, 0.95f, 1f), new Color(0.6f, 0.8f, 1f), 40f, 16f),
        ("grab", new Color(0.75f, 0.45f, 1f), new Color(1f, 0.8f, 1f), 10f, 20f),
    };

    /// <summary>
    /// Not sufficient on its own: Register also asks the registry, because this flag survives when
    /// the registered templates do not.
    /// </summary>
    static bool _registered;

    /// <summary>Registers every fixed template once; enemy templates come with <see cref="EnsureEnemy"/>.</summary>
    public static void Register()
    {
        // DamageNumber stands for the whole fixed set. If the registry has been emptied while the
        // flag is still true, the test fails and everything is registered again; if DamageNumber
        // is present, the other names are not checked.
        if (_registered && Templates.IsRegistered(DamageNumber)) return;
        _registered = true;
        RegisterOnce(DamageNumber, () => BuildNumber(DamageNumber, 64f));
        RegisterOnce(CriticalDamageNumber, () => BuildNumber(CriticalDamageNumber, 92f));
        RegisterOnce(HpBar, BuildHpBar);
        RegisterOnce(HitEffect, BuildHit);
        RegisterOnce(ExplosionEffect, BuildExplosion);
        RegisterOnce(TowingEffect, BuildTowing);
        foreach (var look in ConditionLooks)
        {
            // Each builder captures the row of its own pass, so one that runs after the loop still
            // gets its own colours and numbers.
            var l = look;
            // BuildCondition composes the same name for its root, for example "GameEffect_burn"
            // for the id "burn". Change the prefix in both places together.
            RegisterOnce("GameEffect_" + l.id, () => BuildCondition(l.id, l.a, l.b, l.rise, l.size));
        }
    }

    /// <summary>
    /// The first builder under a name wins; a later one is dropped without an error. That makes
    /// repeated calls from Register and EnsureEnemy harmless.
    /// </summary>
    static void RegisterOnce(string name, Func<GameObject> build)
    {
        if (!Templates.IsRegistered(name)) Templates.Register(name, build);
    }

    public static string EnemyTemplateName(string assetId) => EnemyPrefix + assetId;

    /// <summary>The template of an enemy's looks, registered on first use.</summary>
    public static GameObject EnsureEnemy(string assetId)
    {
        string name = EnemyTemplateName(assetId);
        // Called on each request, but it only adds a builder the first time. The load below needs
        // the name to be registered already, so the order matters.
        RegisterOnce(name, () => BuildEnemy(assetId));
        return Resources.Load<GameObject>(name);
    }

    static Sprite Sprite(string name) => GameSprites.Get(name);

    /// <summary>An enemy kind's pictures and clips, looked up once: every spawn of a new enemy builds on them.</summary>
    sealed class EnemyLooks
    {
        /// <summary>
        /// The head's name is kept beside its sprite so that LooksOf can look the picture up again
        /// and compare the two.
        /// </summary>
        public string templateName, headName;
        public Sprite head;
        public MonsterAnimation.Clips clips;
    }

    /// <summary>
    /// Keyed by asset id. An entry whose head sprite is no longer the current one is overwritten by
    /// LooksOf, not removed.
    /// </summary>
    static readonly Dictionary<string, EnemyLooks> _enemyLooks = new();

    /// <summary>
    /// Frames come back in the order the poses are given, which is the order inside the clip. Pose
    /// "run_0" of asset "x" is looked up as "enemy_x_run_0".
    /// </summary>
    static Sprite[] Frames(string assetId, params string[] poses)
    {
        var frames = new Sprite[poses.Length];
        for (int i = 0; i < poses.Length; i++) frames[i] = Sprite($"enemy_{assetId}_{poses[i]}");
        return frames;
    }

    static EnemyLooks LooksOf(string assetId)
    {
        // Kept while its pictures are the ones drawn now (tests forget drawn sprites between cases).
        if (_enemyLooks.TryGetValue(assetId, out var looks) && ReferenceEquals(GameSprites.Get(looks.headName), looks.head)) return looks;
        // Reached when the id has no entry yet, or when its cached head is a different object from
        // the sprite now held under that name.
        string headName = $"enemy_{assetId}_run_0";
        // The first run picture stands for the enemy's whole set: if it is known, the other poses
        // are taken as declared. This has to come before the Sprite and Frames lookups below.
        if (!GameSprites.Contains(headName)) GameSprites.DeclareEnemy(assetId);
        looks = new EnemyLooks
        {
            templateName = EnemyTemplateName(assetId),
            headName = headName,
            head = Sprite(headName),
            clips = new MonsterAnimation.Clips(Frames(assetId, "run_0", "run_1", "run_2", "run_3"), Frames(assetId, "death"),
                Frames(assetId, "attack_0", "attack_1", "attack_2", "attack_3"), Frames(assetId, "charge"), Frames(assetId, "action")),
        };
        _enemyLooks[assetId] = looks;
        return looks;
    }

    static GameObject BuildEnemy(string assetId)
    {
        var looks = LooksOf(assetId);
        var go = new GameObject(looks.templateName) { layer = BattleLayers.Enemy };
        var body = go.AddComponent<Rigidbody2D>();
        // Kinematic, so forces and gravity do not move the enemy; with the trigger collider it
        // reports contacts without being pushed by them.
        body.bodyType = RigidbodyType2D.Kinematic;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.isTrigger = true;
        // With the centre 70 above the root, a radius of 58 covers heights 12 to 128 of a picture
        // 160 high. Change radius, offset and EnemyHeight with each other in mind.
        collider.radius = 58f;
        collider.offset = new Vector2(0f, 70f);

        // The picture hangs on a child, so turning or scaling it leaves the collider and the
        // marker points on the root where they are.
        var zombieGo = new GameObject("Zombie");
        zombieGo.transform.SetParent(go.transform, false);
        var group = zombieGo.AddComponent<SortingGroup>();
        var head = zombieGo.AddComponent<SpriteRenderer>();
        head.sprite = looks.head;
        var zombie = zombieGo.AddComponent<MonsterAnimation>();
        zombie.headRenderer = head;
        zombie.sortingGroup = group;
        zombie.manualUpdate = true;
        // Comes after the renderer and sorting group are assigned, so Setup finds them in place.
        zombie.Setup(looks.clips);

        var enemy = go.AddComponent<Enemy>();
        enemy._zombie = zombie;
        // The points are measured from the root, which is at the enemy's feet: Bottom coincides
        // with it, and Top at 178 is 18 above the 160 high picture. They scale with the root.
        enemy._head = Child(go, "Head", new Vector3(0f, 125f, 0f));
        enemy._topPosition = Child(go, "Top", new Vector3(0f, 178f, 0f));
        enemy._bottomPosition = Child(go, "Bottom", Vector3.Zero);
        enemy._weaponTop = Child(go, "WeaponTop", new Vector3(0f, 95f, 0f));
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Parents the point without keeping its world position, then sets the local one, so the offset
    /// is relative to the parent wherever that stands.
    /// </summary>
    static Transform Child(GameObject parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent.transform, false);
        t.localPosition = localPosition;
        return t;
    }

    /// <summary>
    /// The name of the avatar's object, not a template key: Register files nothing under it, and
    /// BuildPlayer returns a new object per call.
    /// </summary>
    public const string Player = "Player";

    /// <summary>
    /// The avatar: its picture with the idle and kick frames, head point, heal text, heal sparkle, HP bar
    /// and a trigger that meets enemies, their heads and their bullets.
    /// </summary>
    public static GameObject BuildPlayer()
    {
        // The number and HP bar are loaded by name further down, so their templates must be
        // registered first.
        Register();
        var go = new GameObject(Player);
        // Inert until the caller activates it, so the avatar wakes with its parts in place.
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.isTrigger = true;
        // Centred 80 above the root, the circle covers heights 10 to 150.
        collider.radius = 70f;
        collider.offset = new Vector2(0f, 80f);

        var picture = new GameObject("Avatar").AddComponent<SpriteRenderer>();
        picture.transform.SetParent(go.transform, false);
        picture.sprite = Sprite("avatar_idle_0");
        var player = go.AddComponent<Battle.Player>();
        player._avatarSprite = picture;
        // Frames are loaded in index order, idle 0 to 3 and kick 0 to 2; the starting picture
        // above is idle frame 0.
        player._idleSprites = Enumerable.Range(0, 4).Select(i => Sprite($"avatar_idle_{i}")).ToArray();
        player._kickSprites = Enumerable.Range(0, 3).Select(i => Sprite($"avatar_kick_{i}")).ToArray();
        player._head = Child(go, "Head", new Vector3(0f, 215f, 0f));

        var text = EngineObject.Instantiate(Resources.Load<GameObject>(DamageNumber), go.transform);
        text.name = "FlyingText";
        // The template is inactive and so is its copy. Switching the copy on here takes effect
        // only when the caller activates the avatar's root.
        text.SetActive(true);
        player._flyingText = text.GetComponent<Battle.DamageNumber>();
        // One order below the heal sparkle, so the sparkle is drawn over the text.
        player._flyingText.SetSortingOrder(GameEffect.TopSortingOrder - 1);

        var sparkle = Particles(go, "PowerUp");
        sparkle.transform.localPosition = new Vector3(0f, 90f, 0f);
        sparkle.main.duration = 0.6f;
        sparkle.main.startLifetime = new MinMaxCurve(0.4f, 0.8f);
        sparkle.main.startSpeed = new MinMaxCurve(60f, 180f);
        sparkle.main.startSize = new MinMaxCurve(14f, 30f);
        sparkle.main.startColor = new MinMaxGradient(new Color(0.4f, 1f, 0.5f), new Color(1f, 1f, 0.6f));
        sparkle.shape.shapeType = ParticleSystemShapeType.Circle;
        sparkle.shape.radius = 60f;
        // Particles leaves the steady rate at 0, so these 24 particles at the start are the
        // sparkle's whole output for one play.
        sparkle.emission.SetBursts(new ParticleBurst(0f, 24));
        sparkle.sortingOrder = GameEffect.TopSortingOrder;
        player._powerUpEffect = sparkle;

        var bar = EngineObject.Instantiate(Resources.Load<GameObject>(HpBar), go.transform);
        bar.SetActive(true);
        player._hpBar = bar.GetComponent<UiHpBar>();
        return go;
    }

    static GameObject BuildNumber(string name, float size)
    {
        var go = new GameObject(name);
        var shadow = new GameObject("Shadow").AddComponent<WorldText>();
        shadow.transform.SetParent(go.transform, false);
        // The offset grows with the font, right and down by a twentieth: 3.2 units at size 64, 4.6
        // at size 92.
        shadow.transform.localPosition = new Vector3(size * 0.05f, -size * 0.05f, 0f);
        shadow.fontSize = size;
        var text = new GameObject("Number").AddComponent<WorldText>();
        text.transform.SetParent(go.transform, false);
        text.fontSize = size;
        var n = go.AddComponent<Battle.DamageNumber>();
        n._number = text;
        n._shadow = shadow;
        // A quick rise that settles: most of the climb in the first third.
        n._animationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.35f, 0.8f, 0.9f, 0.9f), new Keyframe(1f, 1f, 0.1f, 0f));
        go.SetActive(false);
        return go;
    }

    static GameObject BuildHpBar()
    {
        var go = new GameObject(HpBar);
        var root = new GameObject("Root");
        root.transform.SetParent(go.transform, false);
        var plain = Sprite(GameSprites.Plain);
        // Strips share one plain sprite tinted by colour, and all hang under Root, so switching
        // Root off hides the whole bar at once.
        SpriteRenderer Bar(string name, Color c, float width, float height, int order)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.transform.SetParent(root.transform, false);
            r.sprite = plain;
            r.color = c;
            // Drawn as a 1 x 1 quad, so the x scale is the width in world units.
            r.drawMode = SpriteDrawMode.Sliced;
            r.size = Vector2.One;
            r.transform.localScale = new Vector3(width, height, 1f);
            r.sortingOrder = order;
            return r;
        }
        const float w = 130f, h = 16f;
        // At 138 by 24 the frame is 8 larger each way than the 130 by 16 strips, and the rest of
        // it shows as a border. Orders 32700 to 32703 stack frame, background, delayed and front
        // strip.
        Bar("Frame", new Color(0.08f, 0.06f, 0.1f, 0.9f), w + 8f, h + 8f, 32700);
        var bg = Bar("Background", new Color(0.25f, 0.2f, 0.25f, 0.95f), w, h, 32701);
        var back = Bar("Delayed", new Color(1f, 0.92f, 0.55f, 1f), w, h, 32702);
        var front = Bar("Front", Color.white, w, h, 32703);
        var bar = go.AddComponent<UiHpBar>();
        bar._root = root;
        // The three images run from back to front, in the same sequence as their sorting orders;
        // swapping two would put the wrong strip on top.
        bar._image1 = bg;
        bar._image2 = back;
        bar._image3 = front;
        // The number stands on a dark plate of its own: the sky behind it is near white.
        var plate = Bar("NumberPlate", new Color(0.08f, 0.06f, 0.1f, 0.85f), 150f, 64f, 32700);
        plate.transform.localPosition = new Vector3(0f, 50f, 0f);
        var label = new GameObject("Hp").AddComponent<WorldText>();
        label.transform.SetParent(root.transform, false);
        label.transform.localPosition = new Vector3(0f, 50f, 0f);
        label.fontSize = 58f;
        // Above the plate and all the strips, so nothing in the bar covers the number.
        label.sortingOrder = 32704;
        bar._hpNumber = label;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A particle system drawing the engine's soft dot: a particle takes a whole texture, and the game's
    /// sprites share atlas pages, so a sprite's texture would draw the page.
    /// </summary>
    static ParticleSystem Particles(GameObject parent, string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.transform.SetParent(parent.transform, false);
        ps.texture = null;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        // With looping, play on awake and steady emission off, a system emits nothing until its
        // caller adds a burst or a rate and something plays it.
        ps.emission.rateOverTime = 0f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        return ps;
    }

    /// <summary>
    /// The root takes scale and turn; the Visual child undoes the turn but keeps the scale. Callers
    /// hang their systems on the child, or the effect would tilt with its root.
    /// </summary>
    static GameObject EffectRoot(string name, float scale, out GameObject visual)
    {
        var go = new GameObject(name);
        go.transform.localScale = new Vector3(scale, scale, scale);
        visual = new GameObject("Visual");
        visual.transform.SetParent(go.transform, false);
        visual.AddComponent<UprightVisual>();
        return go;
    }

    static GameObject Finish(GameObject go)
    {
        // Must come last in a builder: Author is called on the finished tree, with all particle
        // systems already below the root.
        go.AddComponent<GameEffect>().Author();
        go.SetActive(false);
        return go;
    }

    // The hit flash is scaled by 60 on the enemy: its parts are authored at a unit of 1/60 of that.
    static GameObject BuildHit()
    {
        var go = EffectRoot(HitEffect, 1f, out var v);
        var sparks = Particles(v, "Sparks");
        sparks.main.duration = 0.35f;
        sparks.main.startLifetime = new MinMaxCurve(0.15f, 0.3f);
        // At the scale of 60 this is 240 to 540 units per second; with lifetimes of 0.15 to 0.3
        // seconds a spark travels 36 to 162 units.
        sparks.main.startSpeed = new MinMaxCurve(4f, 9f);
        sparks.main.startSize = new MinMaxCurve(0.35f, 0.7f);
        sparks.main.startColor = new MinMaxGradient(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.2f));
        sparks.shape.radius = 0.2f;
        sparks.emission.SetBursts(new ParticleBurst(0f, 10));
        // Parts of an effect hang under its first system, which plays them with itself.
        var flash = Particles(sparks.gameObject, "Flash");
        flash.main.duration = 0.35f;
        flash.main.startLifetime = 0.18f;
        flash.main.startSpeed = 0f;
        flash.main.startSize = 2.2f;
        flash.main.startColor = new Color(1f, 1f, 0.9f, 0.95f);
        // One motionless particle that only grows: 2.2 times 0.6 to 1.2 is 1.32 to 2.64, or about
        // 79 to 158 units at the scale of 60.
        flash.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f));
        flash.emission.SetBursts(new ParticleBurst(0f, 1));
        return Finish(go);
    }

    // The splash is scaled to its radius: parts are authored for a radius of 1.
    static GameObject BuildExplosion()
    {
        var go = EffectRoot(ExplosionEffect, 1f, out var v);
        var ring = Particles(v, "Ring");
        ring.main.duration = 0.5f;
        ring.main.startLifetime = 0.4f;
        ring.main.startSpeed = 0f;
        // Size is a diameter, so 2 matches a radius of 1. The curve below grows the ring from 0.6
        // to the full 2, so it ends on the edge of the splash.
        ring.main.startSize = 2f;
        ring.main.startColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        ring.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.3f, 1f, 1f));
        ring.emission.SetBursts(new ParticleBurst(0f, 1));
        var fire = Particles(ring.gameObject, "Fire");
        fire.main.duration = 0.5f;
        fire.main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
        // The fastest, longest-lived particle moves 2.2 times 0.45, about 0.99. Starting up to 0.3
        // from the centre, it can end near 1.29, slightly past the ring.
        fire.main.startSpeed = new MinMaxCurve(0.8f, 2.2f);
        fire.main.startSize = new MinMaxCurve(0.35f, 0.7f);
        fire.main.startColor = new MinMaxGradient(new Color(1f, 0.5f, 0.1f), new Color(1f, 0.85f, 0.3f));
        fire.shape.radius = 0.3f;
        fire.emission.SetBursts(new ParticleBurst(0f, 18));
        return Finish(go);
    }

    static GameObject BuildTowing()
    {
        var go = EffectRoot(TowingEffect, 1f, out var v);
        // Raised to 70, the height of the centre of the enemy's collider.
        v.transform.localPosition = new Vector3(0f, 70f, 0f);
        var swirl = Particles(v, "Swirl");
        swirl.main.duration = 0.6f;
        swirl.main.startLifetime = new MinMaxCurve(0.3f, 0.5f);
        // Negative speed pulls particles from the edge, 80 out, towards the centre. They cover
        // between 27 (90 for 0.3 seconds) and 80 (160 for 0.5 seconds), so none overshoots; a
        // higher speed or lifetime would carry some through the middle.
        swirl.main.startSpeed = new MinMaxCurve(-160f, -90f);
        swirl.main.startSize = new MinMaxCurve(14f, 26f);
        swirl.main.startColor = new MinMaxGradient(new Color(0.5f, 0.8f, 1f), new Color(0.85f, 0.6f, 1f));
        swirl.shape.radius = 80f;
        swirl.shape.emitFromEdge = true;
        // The second burst starts at 0.25 seconds and its particles live up to 0.5, so the last
        // can fade at 0.75, after the duration of 0.6.
        swirl.emission.SetBursts(new ParticleBurst(0f, 10), new ParticleBurst(0.25f, 8));
        return Finish(go);
    }

    static GameObject BuildCondition(string id, Color a, Color b, float rise, float size)
    {
        var go = EffectRoot("GameEffect_" + id, 1f, out var v);
        v.transform.localPosition = new Vector3(0f, 60f, 0f);
        var ps = Particles(v, "Aura");
        // Unlike the other effects this one repeats, so it keeps emitting until it is stopped from
        // outside.
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.startLifetime = new MinMaxCurve(0.4f, 0.8f);
        // Speeds run from half the rise to all of it: 45 to 90 for burn. A rise of 0 (shock) keeps
        // particles where they appear, and a negative one (oil, -20 to -40) sends them the
        // opposite way.
        ps.main.startSpeed = new MinMaxCurve(rise * 0.5f, rise);
        ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
        ps.main.startColor = new MinMaxGradient(a, b);
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(80f, 70f, 1f);
        // At 14 per second and lifetimes of 0.4 to 0.8 seconds, about 8 particles are alive at a
        // time.
        ps.emission.rateOverTime = 14f;
        return Finish(go);
    }
}
