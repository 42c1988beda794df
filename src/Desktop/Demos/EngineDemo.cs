/*
 * Registers a demo scene under a name and builds it wholly in code, with no art files. Build makes
 * the camera, the ground, a turning hub with six arms and two texts, drawing its two sprites pixel
 * by pixel through DemoArt. From then on the components run by themselves: Spinner turns the hub,
 * and Rain's routine keeps making objects that Fall moves down. Rain gets its sprite and label
 * from Build, which must set both before Rain's Start runs.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Desktop.Demos;

/// <summary>A small scene that shows the engine at work: sprites, a hierarchy that turns, text and a routine.</summary>
public sealed class EngineDemoModule : IGameModule
{
    /// <summary>
    /// Passes Build as a delegate, so the objects are made only when the scene manager invokes it.
    /// </summary>
    public void Register() => SceneManager.Register("EngineDemo", Build);

    static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(0.13f, 0.17f, 0.28f);
        camGo.transform.position = new Vector3(0, 0, -10);

        // Both textures are drawn once and shared: the hub, the even arms and the falling drops
        // use the disc, the ground and the odd arms the block.
        var disc = DemoArt.Disc(128, new Color(0.98f, 0.78f, 0.25f), new Color(0.35f, 0.2f, 0.05f));
        var block = DemoArt.Block(96, new Color(0.35f, 0.75f, 0.95f), new Color(0.05f, 0.2f, 0.35f));

        var ground = new GameObject("Ground").AddComponent<SpriteRenderer>();
        ground.sprite = block;
        ground.color = new Color(0.3f, 0.55f, 0.3f);
        ground.transform.position = new Vector3(0, -7.5f, 0);
        ground.transform.localScale = new Vector3(12f, 2f, 1f);

        var pivot = new GameObject("Pivot");
        pivot.transform.position = new Vector3(0, 3f, 0);
        pivot.AddComponent<Spinner>().degreesPerSecond = 90f;
        var hub = pivot.AddComponent<SpriteRenderer>();
        hub.sprite = disc;
        hub.sortingOrder = 2;
        for (int i = 0; i < 6; i++)
        {
            var arm = new GameObject("Arm" + i);
            arm.transform.SetParent(pivot.transform, false);
            // Six steps of 60 degrees on a circle of radius 3, local to the pivot so that its
            // rotation carries them: arm 1 sits at about (1.5, 2.6).
            float a = i * MathF.PI / 3f;
            arm.transform.localPosition = new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 3f, 0);
            arm.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
            var sr = arm.AddComponent<SpriteRenderer>();
            sr.sprite = i % 2 == 0 ? disc : block;
            sr.color = Color.HSVToRGB(i / 6f, 0.6f, 1f);
            sr.sortingOrder = 1;
        }

        var title = new GameObject("Title").AddComponent<WorldText>();
        title.text = "Engine demo";
        title.fontSize = 1.1f;
        title.transform.position = new Vector3(0, 8f, 0);
        title.sortingOrder = 10;

        var counter = new GameObject("Counter").AddComponent<WorldText>();
        counter.fontSize = 0.6f;
        counter.transform.position = new Vector3(0, -3.5f, 0);
        counter.sortingOrder = 10;
        var rain = new GameObject("Rain").AddComponent<Rain>();
        rain.sprite = disc;
        rain.label = counter;
    }
}

sealed class Spinner : MonoBehaviour
{
    public float degreesPerSecond;
    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 90 degrees per
    /// second a turn takes 4 s.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.deltaTime));
}

/// <summary>A routine that drops a ball every few frames; each falls and is destroyed after a while.</summary>
sealed class Rain : MonoBehaviour
{
    public Sprite sprite;
    public WorldText label;
    int _dropped;

    protected override void Start() => StartCoroutine(Drop());

    IEnumerator Drop()
    {
        var wait = new WaitForSeconds(0.25f);
        while (true)
        {
            var go = new GameObject("Drop");
            go.transform.position = new Vector3(SharedRandom.Range(-4.5f, 4.5f), 9f, 0);
            go.transform.localScale = new Vector3(0.35f, 0.35f, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.color = Color.HSVToRGB(SharedRandom.value, 0.5f, 1f);
            go.AddComponent<Fall>();
            // With a drop every 0.25 s and a life of 2.5 s, about ten exist at once, so the
            // endless loop does not pile up objects.
            EngineObject.Destroy(go, 2.5f);
            _dropped++;
            label.text = $"routine dropped {_dropped} - frame {Time.frameCount}";
            yield return wait;
        }
    }
}

sealed class Fall : MonoBehaviour
{
    float _v;
    protected override void Update()
    {
        // Speed grows before the position uses it; over 2.5 s a drop falls roughly 31 units, far
        // below the ground.
        _v += 9.8f * Time.deltaTime;
        transform.position -= new Vector3(0, _v * Time.deltaTime, 0);
    }
}

/// <summary>Procedural textures for the demo (the game's own art lives with the game).</summary>
static class DemoArt
{
    public static Sprite Disc(int size, Color fill, Color outline)
    {
        var t = new Texture2D(size, size) { name = "demo_disc" };
        float r = size / 2f - 1, c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // Fades alpha over one pixel at the rim: with size 128, r is 63, so alpha is 1 up
                // to d = 62.5, 0.5 at 63 and 0 from 63.5.
                float a = Mathf.Clamp01(r - d + 0.5f);
                var col = d > r - size * 0.08f ? outline : fill;
                t.SetPixel(x, y, col.WithAlpha(a));
            }
        return Sprite.Create(t, size, "demo_disc");
    }

    public static Sprite Block(int size, Color fill, Color outline)
    {
        var t = new Texture2D(size, size) { name = "demo_block" };
        // The border is a twelfth of the side, 8 pixels for 96; below 24 the minimum of 2 takes
        // over.
        int b = Math.Max(2, size / 12);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x < b || y < b || x >= size - b || y >= size - b ? outline : fill);
        return Sprite.Create(t, size, "demo_block");
    }
}
