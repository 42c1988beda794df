/*
 * Builds scenes for checking the game's art by eye: paged grids of the sprites GameSprites lists,
 * and one scene of effects. Registration installs the art first, then gives each page a scene name
 * and a builder that runs when that scene is built. A page draws its slice of the sorted name list
 * and leaves behind a Pager, which loads the following page by scene name on a press, so the names
 * it uses must match the registered ones. The effects scene is separate, and its motion comes from
 * its particle systems and the Swing behaviour.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// Two scenes for looking at the art: "ContactSheet" lays out every registered sprite with its name;
/// "EffectsSheet" shows the effect materials, particles, a trail and a line at work.
/// </summary>
public sealed class ContactSheetModule : IGameModule
{
    public const string SceneName = "ContactSheet";
    public const string EffectsSceneName = "EffectsSheet";

    /// <summary>
    /// Keep this a multiple of the 8 columns in BuildSheet: rows is an integer division, so a
    /// remainder would push the last cells below the grid.
    /// </summary>
    public const int PerPage = 96;

    /// <summary>"ContactSheet" is the first page; "ContactSheet.2" and so on the rest. A tap turns the page.</summary>
    public void Register()
    {
        // Must come before PageCount is read: Install waits until the names from the tables are
        // declared, and those names decide how many pages there are.
        GameArtModule.Install();
        int pages = PageCount;
        for (int p = 0; p < pages; p++)
        {
            // The builder runs later, and a for loop has one shared variable, so capturing p would
            // make every scene build page number "pages", which is past the end.
            int page = p;
            SceneManager.Register(PageScene(p), s => BuildSheet(s, page));
        }
        SceneManager.Register(EffectsSceneName, BuildEffects);
    }

    /// <summary>
    /// Rounds up: 96 names give 191 / 96 = 1 page, 97 give 192 / 96 = 2. Each read collects and
    /// sorts the names again.
    /// </summary>
    public static int PageCount => (SheetNames().Count + PerPage - 1) / PerPage;
    /// <summary>
    /// Pages count from zero but scene names from one, so page 1 is "ContactSheet.2".
    /// </summary>
    public static string PageScene(int page) => page == 0 ? SceneName : SceneName + "." + (page + 1);

    /// <summary>
    /// The placeholder is added by hand because it is drawn outside the entries that names lists.
    /// It also keeps the list from being empty, so there is at least one page.
    /// </summary>
    static List<string> SheetNames()
    {
        var all = GameSprites.names.ToList();
        all.Add(GameSprites.PlaceholderName);
        return all;
    }

    static Camera MakeCamera(Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 960f; // one world unit per canvas pixel
        cam.backgroundColor = background;
        go.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>Places one page of sprites in a grid with their names; returns how many were placed.</summary>
    public static int BuildSheet(Scene scene, int page = 0)
    {
        MakeCamera(new Color(0.2f, 0.21f, 0.26f));
        // A page past the end yields an empty list: the scene still gets its camera, title and
        // pager, and the method returns 0.
        var all = SheetNames().Skip(page * PerPage).Take(PerPage).ToList();
        int n = all.Count;
        const float width = 1080f, height = 1840f;
        const int cols = 8, rows = PerPage / cols;
        // Cells are 135 wide and about 153.3 high.
        float cw = width / cols, ch = height / rows;
        float label = 13f;
        for (int i = 0; i < n; i++)
        {
            string name = all[i];
            // Find has no entry of its own for the placeholder, so that name takes the property
            // instead.
            var sprite = name == GameSprites.PlaceholderName ? GameSprites.placeholder : GameSprites.Find(name);
            int cx = i % cols, cy = i / cols;
            // Rows run downwards from the top left: cell 0 is centred at (-472.5, 851), cell 8 one
            // row below it.
            var centre = new Vector3(-width / 2f + (cx + 0.5f) * cw, height / 2f - (cy + 0.45f) * ch, 0);
            var cell = new GameObject("Cell " + name);
            cell.transform.position = centre;
            var sr = cell.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            // The picture may fill about 116 by 114 units, so a size of 2.56 by 2.56 gives a fit
            // of about 44.5. The 1e-3 floor avoids dividing by zero.
            var size = sprite.size;
            // Fit the picture into the cell above its label, whatever its pixels per unit.
            float fit = MathF.Min((cw * 0.86f) / MathF.Max(size.X, 1e-3f), (ch - label * 1.6f) * 0.86f / MathF.Max(size.Y, 1e-3f));
            // A sprite is placed by its pivot, so this shift brings its middle to the cell's
            // centre. With a pivot at 0.06 of the height, a picture 100 units high after fitting
            // moves down 44.
            var pivotOffset = new Vector2((sprite.pivot.X - 0.5f) * size.X, (sprite.pivot.Y - 0.5f) * size.Y) * fit;
            cell.transform.position = centre + new Vector3(pivotOffset.X, pivotOffset.Y + label * 0.6f, 0);
            cell.transform.localScale = new Vector3(fit, fit, 1);
            var text = new GameObject("Label " + name).AddComponent<WorldText>();
            // Nineteen characters fit whole; a longer name becomes 18 and "~", again 19.
            text.text = name.Length > 19 ? name[..18] + "~" : name;
            text.fontSize = label;
            text.color = new Color(0.95f, 0.95f, 0.9f);
            text.transform.position = centre + new Vector3(0, -ch * 0.5f + label * 0.9f, 0);
            text.sortingOrder = 1;
        }
        var title = new GameObject("Page").AddComponent<WorldText>();
        title.text = $"Sprites, page {page + 1} of {PageCount} (tap for the next)";
        title.fontSize = 24f;
        title.transform.position = new Vector3(0, -940, 0);
        // The remainder wraps the last page to the first: of 3 pages, page 2 leads to 3 % 3 = 0.
        new GameObject("Pager").AddComponent<Pager>().next = PageScene((page + 1) % Math.Max(1, PageCount));
        return n;
    }

    sealed class Pager : Behaviour
    {
        public string next;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) SceneManager.LoadScene(next);
        }
    }

    /// <summary>
    /// Sorting orders stack the overlapping pieces: mountains 1, chests 2, particles 3, trail and
    /// arm 4, the swinging head 5, the title 10.
    /// </summary>
    static void BuildEffects(Scene scene)
    {
        MakeCamera(new Color(0.1f, 0.1f, 0.14f));

        // Sky: a white image coloured by the gradient material over its lower 600 units.
        var sky = Place("sky", "Sky", new Vector3(-270, -900, 0), new Vector3(8f, 7f, 1));
        sky.sharedMaterial = EffectShaders.CreateSky(new Color(0.25f, 0.45f, 0.95f), new Color(1f, 0.8f, 0.6f), 1200f);

        // Mountains: the same picture under three tints.
        float[] hues = { 0f, 120f, -60f };
        for (int i = 0; i < 3; i++)
        {
            var m = Place("mountain_front", "Mountain " + i, new Vector3(180 + i * 0, 500 - i * 330, 0), new Vector3(0.5f, 0.4f, 1));
            // The first copy passes zero for all three values and serves as the reference for the
            // other two.
            m.sharedMaterial = EffectShaders.CreateHsbTint(hues[i], i == 2 ? 0.5f : 0f, i == 1 ? -0.3f : 0f);
            m.sortingOrder = 1;
        }

        // Flash and emission on a chest.
        float[] flashes = { 0f, 0.33f, 0.66f, 1f };
        for (int i = 0; i < 4; i++)
        {
            // Chests are registered at 100 pixels per unit and mountains at 1, hence a scale of 70
            // here against 0.5 there.
            var c = Place("chest_epic", "Flash " + i, new Vector3(-450 + i * 150, 850, 0), new Vector3(70f, 70f, 1));
            c.sharedMaterial = EffectShaders.CreateAdditiveFlash(flashes[i]);
            c.sortingOrder = 2;
        }
        var glow = Place("chest_legend", "Emission", new Vector3(190, 850, 0), new Vector3(70f, 70f, 1));
        glow.sharedMaterial = EffectShaders.CreateEmission(new Color(0.4f, 0.1f, 0f));
        glow.sortingOrder = 2;

        // Particles: a burst fountain and a steady spray.
        var fountain = new GameObject("Fountain").AddComponent<ParticleSystem>();
        fountain.transform.position = new Vector3(-300, 200, 0);
        fountain.main.startLifetime = new MinMaxCurve(0.8f, 1.4f);
        fountain.main.startSpeed = new MinMaxCurve(300f, 600f);
        fountain.main.startSize = new MinMaxCurve(20f, 50f);
        fountain.main.startColor = new MinMaxGradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.2f));
        fountain.main.gravityModifier = 60f;
        // With lifetimes of 0.8 to 1.4 seconds, about 130 particles are alive at once.
        fountain.emission.rateOverTime = 120f;
        fountain.shape.angle = 20f;
        fountain.sizeOverLifetime.enabled = true;
        fountain.colorOverLifetime.enabled = true;
        fountain.sortingOrder = 3;
        fountain.sharedMaterial = EffectShaders.CreateAdditiveBlend();

        var ring = new GameObject("Ring").AddComponent<ParticleSystem>();
        ring.transform.position = new Vector3(-300, -300, 0);
        ring.main.startLifetime = 1f;
        ring.main.startSpeed = 200f;
        ring.main.startSize = 30f;
        ring.main.startColor = new Color(0.5f, 0.8f, 1f);
        // No steady rate, so the ring's particles come only from the burst below.
        ring.emission.rateOverTime = 0f;
        ring.emission.SetBursts(new ParticleBurst(0f, 40, 0, 0.5f));
        ring.main.duration = 0.5f;
        ring.shape.shapeType = ParticleSystemShapeType.Circle;
        ring.shape.radius = 20f;
        ring.shape.emitFromEdge = true;
        ring.colorOverLifetime.enabled = true;
        ring.sortingOrder = 3;

        // A pendulum-like swing with a trail, and a fist arm drawn as a line.
        var pivot = new GameObject("Swing");
        pivot.transform.position = new Vector3(250, -500, 0);
        pivot.AddComponent<Swing>();
        var head = new GameObject("Head");
        head.transform.SetParent(pivot.transform, false);
        head.transform.localPosition = new Vector3(0, -260, 0);
        var headSr = head.AddComponent<SpriteRenderer>();
        headSr.sprite = GameSprites.Get("fx_hit");
        headSr.sortingOrder = 5;
        // The trail belongs on the head, since the pivot only turns in place and would leave none.
        var trail = head.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 60f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 4f;
        trail.startColor = new Color(1f, 0.9f, 0.4f, 0.9f);
        trail.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        trail.sortingOrder = 4;
        var arm = pivot.AddComponent<LineRenderer>();
        // The points are local to the pivot, so the arm turns with it. Its far end repeats the
        // head's local position; change both together.
        arm.useWorldSpace = false;
        arm.SetPositions(new[] { Vector3.Zero, new Vector3(0, -260, 0) });
        arm.startWidth = 24f;
        arm.endWidth = 12f;
        arm.startColor = new Color(0.7f, 0.7f, 0.75f);
        arm.endColor = new Color(0.4f, 0.4f, 0.5f);
        arm.sortingOrder = 4;

        var title = new GameObject("Title").AddComponent<WorldText>();
        title.text = "Effects: sky gradient, HSB tint, flash, emission, particles, trail, line";
        title.fontSize = 26f;
        title.transform.position = new Vector3(0, -920, 0);
        title.sortingOrder = 10;
    }

    /// <summary>
    /// Uses Get rather than Find, so an unknown name shows the placeholder instead of leaving the
    /// renderer without a sprite.
    /// </summary>
    static SpriteRenderer Place(string sprite, string name, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = scale;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = GameSprites.Get(sprite);
        return sr;
    }

    /// <summary>
    /// Sets the angle from the clock rather than adding to it, so frame rate cannot make it drift.
    /// It swings 60 degrees either way, once in about 2.1 seconds.
    /// </summary>
    sealed class Swing : Behaviour
    {
        protected override void Update()
            => transform.localEulerAngles = new Vector3(0, 0, 60f * MathF.Sin(Time.time * 3f));
    }
}
