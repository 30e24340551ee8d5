using System.Reflection;
using zel.proj;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// Reloads the assets of one rebuilt bundle where they are in use: every component property of the scenes that
/// holds an asset read from that bundle under a changed name (a sprite is known by its texture, which its copies
/// share) gets the asset read from the new file. The resource manager and the scene references open the bundle
/// anew, so what loads later reads the new file too.
/// </summary>
public static class AssetReloader
{
    /// <summary>What reloading came to: the changes it covered, how many properties took a new asset, whether the
    /// bundle is gone (its folder was removed), or why it failed.</summary>
    public sealed record Result(string What, int Replaced, string? Error = null, bool BundleRemoved = false);

    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private static readonly Dictionary<Type, PropertyInfo[]> AssetProperties = new();

    /// <summary>Reloads <paramref name="changes"/> (paths under bundles/&lt;name&gt;/) from the bundle file in
    /// <paramref name="streamingFolder"/>.</summary>
    internal static Result Reload(ResourceManager resources, string streamingFolder, string bundleName, IReadOnlyList<string> changes)
    {
        var what = string.Join(", ", changes);
        var fileName = bundleName + ".data";
        resources.ReopenBundle(bundleName);
        AssetReferences.Resolver?.Forget(fileName);
        var file = Path.Combine(streamingFolder, fileName);
        if (!File.Exists(file)) return new Result(what, 0, BundleRemoved: true);

        var names = changes.Select(AssetName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Bundle bundle;
        try { bundle = Bundle.Open(file); }
        catch (BundleException e) { return new Result(what, 0, e.Message); }
        try
        {
            int replaced = 0;
            foreach (var component in LiveComponents())
                foreach (var property in PropertiesOf(component.GetType()))
                {
                    if (property.GetValue(component) is not Asset current || !FromChanged(current, fileName, names)) continue;
                    var name = current is Sprite s ? s.Texture.Name : current.Name;
                    if (bundle.LoadAsset(name, property.PropertyType) is not { } fresh) continue;
                    property.SetValue(component, fresh);
                    replaced++;
                }
            return new Result(what, replaced);
        }
        catch (BundleException e)
        {
            return new Result(what, 0, e.Message);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    // bundles/ui/panel.png and bundles/ui/panel.sprite.json both change the asset "panel".
    private static string AssetName(string path)
    {
        var file = Path.GetFileName(path);
        foreach (var suffix in new[] { ".sprite.json", ".prefab.json", ".mat.json" })
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        return Path.GetFileNameWithoutExtension(file);
    }

    private static bool FromChanged(Asset asset, string fileName, HashSet<string> names)
    {
        var origin = asset is Sprite s ? s.Texture.Origin : asset.Origin;
        if (origin is null) return false;
        var slash = origin.IndexOf('/');
        return slash > 0 && origin[..slash] == fileName && names.Contains(origin[(slash + 1)..]);
    }

    private static IEnumerable<Component> LiveComponents()
    {
        var engine = Zel.Engine.Engine.Current;
        if (engine is null) yield break;
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots.ToList())
                foreach (var t in root.Transform.Descendants(includeInactive: true).Prepend(root.Transform))
                    foreach (var c in t.SceneObject.Components)
                        if (!c.IsDestroyed) yield return c;
    }

    private static PropertyInfo[] PropertiesOf(Type type)
    {
        if (AssetProperties.TryGetValue(type, out var found)) return found;
        return AssetProperties[type] = type.GetProperties(PublicInstance)
            .Where(p => typeof(Asset).IsAssignableFrom(p.PropertyType) && p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
            .ToArray();
    }
}
