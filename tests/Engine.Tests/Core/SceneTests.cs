/*
 * Checks loading and unloading of scenes that are built by registered callbacks. A test registers
 * a builder under a name, loads that name and steps the headless host, since asynchronous loads
 * and unloads finish during a frame and not inside the call. Small probe components then show what
 * happened: one counts the frames its routine lives through, the other reports the field value it
 * sees on waking. Names are registered before they are loaded, except in the test of an unknown
 * one.
 */
using System.Collections;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The routine ticks once when Start launches it and once per frame after that, so a growing
    /// count means the object is still alive and running.
    /// </summary>
    class Ticker : MonoBehaviour
    {
        public int ticks;
        protected override void Start() => StartCoroutine(Tick());
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void AdditiveLoadCompletesOnALaterFrameWithEventsAndRoots()
    {
        SceneManager.Register("Level", s => new GameObject("levelRoot").AddComponent<Ticker>());
        var loaded = new List<string>();
        // The root count is taken inside the event, so the expected "Level:Additive:1" also proves
        // that the builder had run before the event was raised.
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}:{s.GetRootGameObjects().Length}");
        var op = SceneManager.LoadSceneAsync("Level");
        Assert.False(op.isDone);
        Assert.Empty(loaded);
        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal(new[] { "Level:Additive:1" }, loaded);
        Assert.Equal("levelRoot", SceneManager.GetSceneByName("Level").GetRootGameObjects()[0].name);
    }

    [Fact]
    public void UnloadDestroysObjectsAndStopsTheirRoutinesWhilePersistentOnesLiveOn()
    {
        SceneManager.Register("A", s => new GameObject("inA").AddComponent<Ticker>());
        SceneManager.LoadSceneAsync("A");
        var keeper = new GameObject("keeper").AddComponent<Ticker>();
        EngineObject.DontDestroyOnLoad(keeper);
        _host.Step(3);
        // Yields null, and so fails the next assertion, if the search meets the persistent object
        // first; the scene's own object has to be the one found.
        var inA = EngineObject.FindFirstObjectByType<Ticker>() == keeper ? null : GameObject.Find("inA").GetComponent<Ticker>();
        Assert.NotNull(inA);
        string unloaded = null;
        SceneManager.sceneUnloaded += s => unloaded = s.name;
        var op = SceneManager.UnloadSceneAsync("A");
        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal("A", unloaded);
        // The variable still holds the reference checked above, so this is true only through the
        // engine's own equality, which treats a destroyed object as null. Assert.Null would look
        // at the bare reference and fail.
        Assert.True(inA == null);
        int before = keeper.ticks;
        _host.Step(2);
        // Two frames, two more ticks: the unload has neither stopped nor doubled the routine of
        // the persistent object.
        Assert.Equal(before + 2, keeper.ticks);
        Assert.Null(SceneManager.GetSceneByName("A"));
    }

    [Fact]
    public void ObjectsBuiltByASceneWakeAfterTheBuilderSetTheirFields()
    {
        string seen = null;
        // The fields are set after AddComponent returns. Were Awake to run inside AddComponent,
        // report would still be null, nothing would be called and seen would stay null.
        SceneManager.Register("B", s =>
        {
            var p = new GameObject("p").AddComponent<FieldProbe>();
            p.value = "configured";
            p.report = v => seen = v;
        });
        // The synchronous load has built and woken the objects by the time it returns, so no Step
        // is needed.
        SceneManager.LoadScene("B");
        Assert.Equal("configured", seen);
    }

    class FieldProbe : MonoBehaviour
    {
        public string value;
        public Action<string> report;
        protected override void Awake() => report?.Invoke(value);
    }

    [Fact]
    public void UnknownSceneIsAnErrorNotACrash()
    {
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
    }

    [Fact]
    public void AnObjectMadePersistentByASceneBuilderWakesAndOutlivesTheScene()
    {
        SceneManager.Register("WithKeeper", s =>
        {
            var keeper = new GameObject("keeper").AddComponent<Ticker>();
            // Called while the scene is still being built, before the object has woken; the move
            // out of the scene must not cost it its Awake and Start.
            EngineObject.DontDestroyOnLoad(keeper);
        });
        SceneManager.LoadSceneAsync("WithKeeper");
        _host.Step(3);
        var keeper = EngineObject.FindFirstObjectByType<Ticker>();
        Assert.NotNull(keeper);
        // A count above zero shows that Start ran and launched the routine, not merely that the
        // object exists.
        Assert.True(keeper.ticks > 0);
        SceneManager.UnloadSceneAsync("WithKeeper");
        _host.Step(2);
        Assert.True(keeper != null);
    }
}
