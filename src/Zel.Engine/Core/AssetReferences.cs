namespace Zel.Engine;

/// <summary>Resolves asset references in scenes, templates and materials through the running engine's
/// <see cref="Engine.AssetResolver"/>.</summary>
public static class AssetReferences
{
    /// <summary>The running engine's resolver (null when no engine runs); null leaves every asset reference
    /// unresolved (and reported).</summary>
    public static IAssetResolver? Resolver
    {
        get => Engine.Current?.AssetResolver;
        set => (Engine.Current ?? throw new InvalidOperationException("Cannot set the asset resolver: no engine is running")).AssetResolver = value;
    }

    /// <summary>Resolves a reference; null (after an error line naming <paramref name="context"/>) when it points nowhere.</summary>
    public static Asset? Resolve(string path, Type type, string context)
    {
        var parsed = AssetPath.Parse(path);
        Asset? found = null;
        string? why = null;
        var resolver = Engine.Current?.AssetResolver;
        if (resolver is null) why = "no asset resolver is set";
        else
        {
            try { found = resolver.Resolve(parsed, type); }
            catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException) { why = e.Message; }
        }
        if (found is null)
            ConsoleLog.Error($"{context}: {type.Name} '{path}' not found{(why is null ? "" : $" ({why})")}");
        return found;
    }
}
