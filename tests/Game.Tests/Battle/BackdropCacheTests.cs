using Engine;
using Game.BattleScreen;

namespace Game.Tests.Battle;

/// <summary>The battle's sky and mountain are drawn once into a layer and copied in after that.</summary>
public class BackdropCacheTests
{
    [Fact]
    public void The_backdrop_is_drawn_once_per_change_of_its_tint_and_copied_in_every_other_frame()
    {
        using var f = new GameViewFixture();
        var g = f.host.platform.headlessGraphics;
        var cache = EngineObject.FindFirstObjectByType<CachedLayers>();
        Assert.NotNull(cache);
        Assert.Equal(5, cache.sources.Count);
        f.Frames(30);
        int redraws = g.layerRedraws, copies = g.layerCopies;
        f.Frames(60);
        Assert.Equal(redraws, g.layerRedraws);
        Assert.Equal(copies + 60, g.layerCopies);

        // A new stage tint draws the layer again, once.
        var mountain = EngineObject.FindFirstObjectByType<Mountain>();
        mountain.Setup(0.3f, 0.8f, 0.9f);
        f.Frames(10);
        Assert.Equal(redraws + 1, g.layerRedraws);
        var sky = EngineObject.FindFirstObjectByType<Sky>();
        sky.Setup(Color.red, Color.blue, 400f);
        f.Frames(10);
        Assert.Equal(redraws + 2, g.layerRedraws);

        // A canvas of another size needs the layer at its size.
        g.width = 540; g.height = 960;
        f.Frames(2);
        Assert.Equal(redraws + 3, g.layerRedraws);
    }
}
