using Engine;

namespace Game.Tests.AppRoot;

public class ModuleScanTests
{
    // Start-up reads the assemblies' metadata for their modules; it must find what loading every type finds.
    [Fact]
    public void The_shipped_assemblies_modules_are_those_every_type_shows()
    {
        var assemblies = new[] { typeof(Desktop.DesktopApp).Assembly, typeof(GameInfo).Assembly };
        var all = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(IGameModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        var found = GameModules.Find(assemblies);
        Assert.Equal(all, found);
        Assert.Contains(typeof(Game.AppRoot.AppModule), found);
    }
}
