/*
 * Checks that GameModules.Find picks the concrete IGameModule types of an assembly that have a
 * public parameterless constructor. The small module types are the sample set, one per shape to
 * accept or reject, and the tests compare the result with a fixed list and with a plain reflection
 * scan.
 */
using System.Reflection;

namespace Engine.Tests.Core;

// Modules of this test assembly, in the shapes the finder must tell apart.
public sealed class DirectTestModule : IGameModule { public void Register() { } }
public abstract class BaseTestModule : IGameModule { public abstract void Register(); }
public class DerivedTestModule : BaseTestModule { public override void Register() { } }
public sealed class GrandchildTestModule : DerivedTestModule { }
/// <summary>
/// Its only constructor takes an argument, so the finder must leave it out.
/// </summary>
public sealed class ArgumentTestModule : IGameModule
{
    public ArgumentTestModule(int unused) { }
    public void Register() { }
}
public static class ModuleHolder
{
    public sealed class NestedTestModule : IGameModule { public void Register() { } }
}

public class GameModulesTests
{
    /// <summary>
    /// States the rule by reflection, sorted by ordinal full name; the finder must return the same
    /// order too.
    /// </summary>
    static Type[] ByReflection(Assembly a) => a.GetTypes()
        .Where(t => typeof(IGameModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Modules_are_found_directly_through_base_classes_and_nested_but_not_abstract_or_without_a_plain_constructor()
    {
        var found = GameModules.Find(typeof(GameModulesTests).Assembly);
        Assert.Equal(
            new[] { typeof(DerivedTestModule), typeof(DirectTestModule), typeof(GrandchildTestModule), typeof(ModuleHolder.NestedTestModule) }
                .OrderBy(t => t.FullName, StringComparer.Ordinal),
            found);
        Assert.Equal(ByReflection(typeof(GameModulesTests).Assembly), found);
    }

    [Fact]
    public void The_same_module_is_found_once_when_its_assembly_is_named_twice()
    {
        var a = typeof(GameModulesTests).Assembly;
        // Naming the assembly twice must not add duplicates.
        Assert.Equal(GameModules.Find(a), GameModules.Find(a, a));
    }
}
