using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>
/// Every bundle's direct dependencies, by bundle file name (".data" names). Shipped as the asset
/// <see cref="AssetName"/> in the bundle file <see cref="BundleFileName"/>; stored as JSON
/// {"bundles": {"ui_main.data": ["ui_common.data"], ...}} in the order the builder wrote them.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string BundleFileName = "StreamingAssets";
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> _deps = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _order = new();

    public BundleManifest() { Name = AssetName; }

    /// <summary>Every bundle the manifest knows, in its order.</summary>
    public IReadOnlyList<string> AllBundles => _order;

    /// <summary>Records (or replaces) a bundle's direct dependencies.</summary>
    public BundleManifest Set(string bundleFileName, IEnumerable<string> directDependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleFileName);
        if (!_deps.ContainsKey(bundleFileName)) _order.Add(bundleFileName);
        _deps[bundleFileName] = directDependencies.Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        return this;
    }

    /// <summary>The bundles <paramref name="bundleFileName"/> references directly; empty when it has none or is unknown.</summary>
    public string[] GetDirectDependencies(string bundleFileName) =>
        _deps.TryGetValue(bundleFileName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle needed before <paramref name="bundleFileName"/>, dependencies of dependencies first; cycles are cut.</summary>
    public string[] GetAllDependencies(string bundleFileName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleFileName };
        void Walk(string name)
        {
            if (!_deps.TryGetValue(name, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                Walk(d);
                result.Add(d);
            }
        }
        Walk(bundleFileName);
        return result.ToArray();
    }

    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (var name in _order) bundles[name] = new JsonArray(_deps[name].Select(d => (JsonNode?)d).ToArray());
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the manifest JSON; <paramref name="source"/> names where it came from in errors.</summary>
    public static BundleManifest FromJson(string json, string source)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: the manifest is not valid JSON: {JsonErrorText.Of(e)}", e); }
        if (root is not JsonObject { } o || o["bundles"] is not JsonObject bundles)
            throw new InvalidDataException($"{source}: the manifest has no \"bundles\" object");
        var manifest = new BundleManifest();
        foreach (var (name, value) in bundles)
        {
            if (value is not JsonArray list || list.Any(d => d is not JsonValue v || v.GetValueKind() != JsonValueKind.String))
                throw new InvalidDataException($"{source}: the dependencies of '{name}' must be a list of bundle file names");
            manifest.Set(name, list.Select(d => d!.GetValue<string>()));
        }
        return manifest;
    }
}
