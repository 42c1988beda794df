using System.Reflection;

namespace Engine;

/// <summary>
/// A part of the game that registers its scenes, templates and resources at start-up. The host finds
/// every module of the game assembly and registers them in name order.
/// </summary>
public interface IGameModule
{
    void Register();
}

public static class GameModules
{
    /// <summary>The scene the host opens first unless told otherwise.</summary>
    public static string firstScene { get; set; } = "EngineDemo";

    /// <summary>A seed given on the command line; the game seeds with it instead of its own source.</summary>
    public static int? fixedSeed { get; set; }

    public static void RegisterAll(params Assembly[] assemblies)
    {
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(IGameModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        // Every module registers even after one failed, so the start-up error screen is there to show why.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo first = null;
        foreach (var t in types)
        {
            try { ((IGameModule)Activator.CreateInstance(t)!).Register(); }
            catch (Exception e)
            {
                Log.Error($"[GameModules] {t.Name} failed to register: {e.Message}");
                first ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}
