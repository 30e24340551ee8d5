namespace Zel.Engine;

/// <summary>Where asset references in scenes, templates and materials are resolved.</summary>
public static class AssetReferences
{
    private static IAssetResolver? _resolver;

    /// <summary>The resolver in use; null leaves every asset reference unresolved (and reported).</summary>
    public static IAssetResolver? Resolver { get => _resolver; set => _resolver = value; }

    /// <summary>Resolves a reference; null (after an error line naming <paramref name="context"/>) when it points nowhere.</summary>
    public static Asset? Resolve(string path, Type type, string context)
    {
        var parsed = AssetPath.Parse(path);
        Asset? found = null;
        string? why = null;
        if (_resolver is null) why = "no asset resolver is set";
        else
        {
            try { found = _resolver.Resolve(parsed, type); }
            catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException) { why = e.Message; }
        }
        if (found is null)
            ConsoleLog.Error($"{context}: {type.Name} '{path}' not found{(why is null ? "" : $" ({why})")}");
        return found;
    }
}
