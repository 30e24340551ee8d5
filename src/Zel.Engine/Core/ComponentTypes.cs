using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zel.Engine;

/// <summary>
/// Finds component types by the names scene files and templates use: an explicitly registered name
/// first, then the short or full name of any concrete <see cref="Component"/> subclass in the engine's
/// assembly and the loaded assemblies that reference it. A short name two assemblies share must be
/// written in full (or registered). Each assembly is read once: one loaded later is read alone, on the
/// next lookup, and the framework's assemblies (which cannot hold components) are never read.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> Found = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Read = new();
    // Filled by the load event without taking the gate, so a load on another thread never waits for a lookup.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Assembly> Loaded = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly string EngineName = EngineAssembly.GetName().Name!;
    private static bool _started;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Loaded.Enqueue(e.LoadedAssembly);
    }

    /// <summary>Makes <paramref name="type"/> known under <paramref name="name"/> (its short name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be created", nameof(type));
        lock (Gate) Registered[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>The component type of that name, or null when none (or more than one) has it.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var t)) return t;
            ReadNewAssemblies();
            return Found.TryGetValue(name, out var found) ? found : null;
        }
    }

    /// <summary>
    /// Reads, for every behaviour type there is, which per-frame phases it takes part in: the reflection its first
    /// instance would otherwise do where it is added (a scene's activation, a script's first <c>AddComponent</c>).
    /// For a start-up worker; any thread.
    /// </summary>
    internal static void PrepareLifecycles()
    {
        List<Type> types;
        lock (Gate)
        {
            ReadNewAssemblies();
            types = Found.Values.Concat(Registered.Values).OfType<Type>().Distinct().ToList();
        }
        foreach (var t in types)
            if (typeof(Behaviour).IsAssignableFrom(t)) ComponentLifecycle.Prepare(t);
    }

    // Under the gate.
    private static void ReadNewAssemblies()
    {
        if (!_started)
        {
            _started = true;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) ReadAssembly(asm);
        }
        // Reading an assembly may load others, which the load event queues while this drains.
        while (Loaded.TryDequeue(out var asm)) ReadAssembly(asm);
    }

    private static void ReadAssembly(Assembly asm)
    {
        if (asm.IsDynamic || !Read.Add(asm) || !CanHoldComponents(asm)) return;
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t != null && ComponentCatalog.IsComponentType(t)) ComponentCatalog.AddNames(Found, t);
    }

    private static bool CanHoldComponents(Assembly asm)
    {
        if (asm == EngineAssembly) return true;
        // A natively compiled executable keeps no assembly references: every assembly but the
        // framework's is read there.
        if (!RuntimeFeature.IsDynamicCodeSupported) return !IsFramework(asm.GetName().Name);
        foreach (var reference in asm.GetReferencedAssemblies())
            if (reference.Name == EngineName) return true;
        return false;
    }

    private static bool IsFramework(string? name) =>
        name is null or "System" or "mscorlib" or "netstandard" ||
        name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
}
