using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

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
        foreach (var t in Find(assemblies))
        {
            try { ((IGameModule)Activator.CreateInstance(t)!).Register(); }
            catch (Exception e) { Log.Error($"[GameModules] {t.Name} failed to register: {e.Message}"); throw; }
        }
    }

    /// <summary>
    /// The module types of these assemblies (concrete, with a constructor without arguments), in name order.
    /// A module implements <see cref="IGameModule"/> itself or through base classes of its own assembly.
    /// </summary>
    public static IReadOnlyList<Type> Find(params Assembly[] assemblies)
        => assemblies.SelectMany(Candidates)
            .Where(t => t != null && typeof(IGameModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Distinct()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();

    // The assembly's metadata names the few types that implement the interface, so start-up loads those
    // alone rather than every type of a large assembly. Without a file to read, every type is looked at.
    static IEnumerable<Type> Candidates(Assembly assembly)
    {
        string path = assembly.IsDynamic ? null : assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return assembly.GetTypes();
        using var pe = new PEReader(File.OpenRead(path));
        if (!pe.HasMetadata) return assembly.GetTypes();
        var md = pe.GetMetadataReader();
        var modules = new HashSet<TypeDefinitionHandle>();
        foreach (var h in md.TypeDefinitions)
            foreach (var i in md.GetTypeDefinition(h).GetInterfaceImplementations())
                if (IsModuleInterface(md, md.GetInterfaceImplementation(i).Interface)) { modules.Add(h); break; }
        // Classes deriving from those, through any number of this assembly's classes.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var h in md.TypeDefinitions)
                if (!modules.Contains(h) && md.GetTypeDefinition(h).BaseType is { IsNil: false, Kind: HandleKind.TypeDefinition } b
                    && modules.Contains((TypeDefinitionHandle)b))
                    grew |= modules.Add(h);
        }
        return modules.Select(h => assembly.GetType(FullName(md, h), throwOnError: false)).ToArray();
    }

    static bool IsModuleInterface(MetadataReader md, EntityHandle handle)
    {
        var (ns, name) = handle.Kind switch
        {
            HandleKind.TypeReference => (md.GetTypeReference((TypeReferenceHandle)handle).Namespace, md.GetTypeReference((TypeReferenceHandle)handle).Name),
            HandleKind.TypeDefinition => (md.GetTypeDefinition((TypeDefinitionHandle)handle).Namespace, md.GetTypeDefinition((TypeDefinitionHandle)handle).Name),
            _ => (default(StringHandle), default(StringHandle)),
        };
        return !name.IsNil && md.StringComparer.Equals(name, nameof(IGameModule)) && md.StringComparer.Equals(ns, typeof(IGameModule).Namespace!);
    }

    // The name Assembly.GetType takes: namespace and name, nested types after their declaring type and '+'.
    static string FullName(MetadataReader md, TypeDefinitionHandle h)
    {
        var td = md.GetTypeDefinition(h);
        string name = md.GetString(td.Name);
        var outer = td.GetDeclaringType();
        if (!outer.IsNil) return FullName(md, outer) + "+" + name;
        string ns = md.GetString(td.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
