using System.Text.Json;
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// The scenes of scenes/*.json, shipped as they are into the built folder's scenes/ (the engine's
/// folder scene catalogue reads "&lt;name&gt;.json" there) after a check: the file parses as a scene, every
/// asset it references exists in the game's bundles, and (with a component catalogue) every component, transform
/// type and field it names is known.
/// </summary>
public static class SceneFiles
{
    public const string Folder = "scenes";

    public static IReadOnlyList<string> Scan(SourceFolder game)
    {
        var folder = Path.Combine(game.Full, Folder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.json")
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
    }

    public static string SceneName(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>The scene's text once checked.</summary>
    public static string Check(string path, SourceFolder game, IReadOnlyList<BundleSource> bundles, ComponentCatalog? components = null)
    {
        var display = game.Show(path);
        var json = SourceFiles.ReadText(path, display);
        try
        {
            var root = ObjectData.ParseJson(json, display);
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new BuildException($"{display}: a scene file must be an object with an \"objects\" list");
            foreach (var node in objects.EnumerateArray())
            {
                var data = ObjectData.Parse(node, display);
                if (components != null) ObjectChecks.Check(components, data, display);
            }
            foreach (var reference in ObjectData.AssetReferences(root)) BundleCompiler.FindReferenced(display, reference, bundles);
        }
        catch (InvalidDataException e) { throw new BuildException(e.Message, e); }
        return json;
    }
}
