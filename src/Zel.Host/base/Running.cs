namespace zel.proj;

/// <summary>
/// The instance of a host service that the scripts' static members reach (<c>ResourceManager.instance</c>,
/// <c>GameLog.setLog</c>, ...): the one the running <c>HostRuntime</c> made. The runtime attaches its services when it
/// starts and detaches them when it ends, and a second runtime cannot attach while one runs. Only the script-facing
/// statics and the components the engine builds from scene data read it; the services themselves are handed what
/// they use through their constructors.
/// </summary>
internal static class Running<T> where T : class
{
    private static T? _instance;

    /// <summary>The running host's instance; a clear error when no host runs.</summary>
    public static T Instance => _instance ?? throw new InvalidOperationException($"{typeof(T).Name} is not available: no host runtime is running");

    /// <summary>The running host's instance, or null when no host runs.</summary>
    public static T? OrNull => _instance;

    public static void Attach(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_instance != null && !ReferenceEquals(_instance, instance))
            throw new InvalidOperationException($"Another host runtime's {typeof(T).Name} is running; end it (dispose its engine) first");
        _instance = instance;
    }

    /// <summary>Detaches <paramref name="instance"/> if it is the running one.</summary>
    public static void Detach(T instance)
    {
        if (ReferenceEquals(_instance, instance)) _instance = null;
    }
}
