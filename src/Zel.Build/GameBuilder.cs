using System.Security.Cryptography;
using System.Text;
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// Turns a source game folder into a runnable one:
/// <code>
/// OUT/game.json                       the game's settings (never the script key)
/// OUT/StreamingAssets/&lt;bundle&gt;.data   one per bundles/&lt;bundle&gt;/ folder
/// OUT/StreamingAssets/StreamingAssets the manifest bundle (asset "AssetBundleManifest")
/// OUT/StreamingAssets/script.data     the script bundle
/// OUT/StreamingAssets/SplashImage.data the splash images, when splash/ has any
/// OUT/StreamingAssets/version.txt     every file above with its stamp and size, plus game.json's "a__" entries
/// OUT/scenes/&lt;scene&gt;.json            the scenes, checked, for the engine's folder scene catalogue
/// </code>
/// Builds are incremental: an output whose inputs and settings are unchanged is kept as it is. With a component
/// catalogue, scenes and templates are checked against it: an unknown component or field stops the build.
/// </summary>
public sealed class GameBuilder(IBuildLog? log = null, ComponentCatalog? components = null)
{
    public const string StreamingFolder = "StreamingAssets";
    /// <summary>Lower-case, as the splash opens it, so both agree on a case-sensitive file system.</summary>
    public const string SplashFileName = "splashimage.data";

    private readonly IBuildLog _log = log ?? SilentBuildLog.Instance;

    /// <summary>Builds <paramref name="sourceFolder"/> into <paramref name="outputFolder"/>; a non-empty output folder that
    /// no earlier build made is refused unless <paramref name="force"/>.</summary>
    public BuildResult Build(string sourceFolder, string outputFolder, bool force = false)
    {
        var src = SourceFolder.Of(sourceFolder);
        var output = Path.GetFullPath(outputFolder);
        if (!Directory.Exists(src.Full)) throw new BuildException($"{sourceFolder}: game folder not found");
        OutputFolder.Claim(src, output, outputFolder, force);
        SourceFiles.RefuseOutsideLinks(src);
        var gameJson = src.Show(Path.Combine(src.Full, GameSettings.FileName));
        var settings = GameSettings.Load(Path.Combine(src.Full, GameSettings.FileName), gameJson);
        string? key = settings.Scripts.Encipher ? settings.Scripts.ResolveKey(gameJson) : null;
        using var held = BuildLock.Take(output, outputFolder, _log);
        AtomicFile.RemoveLeftovers(output);

        components?.ReadInBackground();
        var plan = new BuildPlan(src, gameJson, settings, key, _log, components);
        var stamps = BuildStamps.Load(output, _log);
        var rebuilt = new List<string>();
        var upToDate = new List<string>();
        var records = new Dictionary<string, StampRecord>(StringComparer.Ordinal);

        var steps = plan.Steps();
        try
        {
            RunSteps(steps, output, stamps, records, rebuilt, upToDate);
        }
        finally
        {
            // Outputs made before a failure stay known, so the next build does not make them again.
            stamps.Save(output);
        }

        var removed = RemoveStale(stamps, records.Keys, output);
        WriteVersionFile(output, settings, records, rebuilt, upToDate);
        stamps.Save(output);
        return new BuildResult(output, settings, rebuilt, upToDate, removed);
    }

    private void RunSteps(List<BuildStep> steps, string output, BuildStamps stamps, Dictionary<string, StampRecord> records, List<string> rebuilt, List<string> upToDate)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var path = Path.Combine(output, step.Output);
            var fingerprint = BuildStamps.Fingerprint(step.Inputs, step.Settings(records));
            if (stamps.UpToDate(step.Output, path, fingerprint) is { } current)
            {
                records[step.Output] = current;
                upToDate.Add(step.Output);
                continue;
            }
            _log.Building(i + 1, steps.Count, step.Output);
            var deps = step.Produce(path, records);
            records[step.Output] = stamps.Record(step.Output, path, fingerprint, deps);
            rebuilt.Add(step.Output);
        }
    }

    // Outputs of an earlier build whose source is gone (a deleted bundle folder); only files the builder wrote.
    // The names come from the stamps file in the output folder: one that points outside it is forgotten, not deleted.
    private static List<string> RemoveStale(BuildStamps stamps, IEnumerable<string> current, string output)
    {
        var keep = current.ToHashSet(StringComparer.Ordinal);
        var inside = Path.TrimEndingDirectorySeparator(output) + Path.DirectorySeparatorChar;
        var removed = new List<string>();
        foreach (var old in stamps.Outputs.Where(o => !keep.Contains(o)).ToList())
        {
            stamps.Forget(old);
            var path = Path.GetFullPath(Path.Combine(output, old));
            if (!path.StartsWith(inside, StringComparison.Ordinal)) continue;
            if (File.Exists(path)) File.Delete(path);
            removed.Add(old);
        }
        return removed;
    }

    private static void WriteVersionFile(string output, GameSettings settings, Dictionary<string, StampRecord> records, List<string> rebuilt, List<string> upToDate)
    {
        var prefix = StreamingFolder + "/";
        var files = records
            .Where(r => r.Key.StartsWith(prefix, StringComparison.Ordinal))
            .Select(r => new BuiltFile(r.Key[prefix.Length..], r.Value.Stamp, r.Value.Length));
        var text = VersionFile.Write(settings.VersionEntries, files);
        var name = prefix + VersionFile.FileName;
        var path = Path.Combine(output, StreamingFolder, VersionFile.FileName);
        if (File.Exists(path) && File.ReadAllText(path) == text) { upToDate.Add(name); return; }
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
        rebuilt.Add(name);
    }
}

/// <summary>One output of a build: the files it is made from, the settings that shape it, and how to make it.</summary>
internal sealed record BuildStep(
    string Output,
    IReadOnlyList<string> Inputs,
    Func<IReadOnlyDictionary<string, StampRecord>, IEnumerable<string>> Settings,
    Func<string, IReadOnlyDictionary<string, StampRecord>, IReadOnlyList<string>> Produce);

/// <summary>Reads a source folder and lists the outputs to make from it, in the order they must be made.</summary>
internal sealed class BuildPlan(SourceFolder src, string gameJson, GameSettings settings, string? key, IBuildLog log, ComponentCatalog? components)
{
    private static readonly string[] NoSettings = [];

    // Outputs checked against a component catalogue are made again when a build checks where the last did not.
    private readonly string _checks = components is null ? "unchecked" : "components checked";

    public List<BuildStep> Steps()
    {
        var scripts = ScriptBundle.Scan(Path.Combine(src.Full, "scripts"), src);
        var bundles = BundleSource.ScanAll(src, log);
        var splash = SplashImages();
        var scenes = SceneFiles.Scan(src);
        if (!scenes.Any(s => SceneFiles.SceneName(s) == settings.FirstScene))
            throw new BuildException($"{gameJson}: field \"firstScene\" names the scene \"{settings.FirstScene}\", but there is no {SceneFiles.Folder}/{settings.FirstScene}.json");

        var steps = new List<BuildStep>();
        var bundleIndex = BundleIndex(bundles);
        foreach (var bundle in bundles)
        {
            bool hasReferences = bundle.Assets.Any(a => a.Kind is AssetKind.Template or AssetKind.Material);
            steps.Add(new BuildStep(
                Streaming(bundle.FileName),
                bundle.InputFiles,
                _ => hasReferences ? [bundleIndex, _checks] : NoSettings,
                (path, _) =>
                {
                    var (writer, deps) = BundleCompiler.Compile(bundle, bundles, components);
                    writer.Write(path);
                    return deps;
                }));
        }

        var bundleOutputs = bundles.Select(b => (b.FileName, Output: Streaming(b.FileName))).ToList();
        steps.Add(new BuildStep(
            Streaming(BundleManifest.BundleFileName),
            [],
            records => bundleOutputs.Select(b => b.FileName + " -> " + string.Join(",", records[b.Output].Dependencies)),
            (path, records) =>
            {
                RefuseCycles(bundleOutputs, records);
                var manifest = new BundleManifest();
                foreach (var b in bundleOutputs) manifest.Set(b.FileName, records[b.Output].Dependencies);
                new BundleWriter().AddManifest(manifest).Write(path);
                return [];
            }));

        steps.Add(new BuildStep(
            Streaming(ScriptBundle.FileName),
            scripts.Select(s => s.FullPath).ToList(),
            _ => [key is null ? "plain" : "enciphered " + KeyFingerprint(key)],
            (path, _) =>
            {
                ScriptBundle.Build(scripts, key).Write(path);
                return [];
            }));

        if (splash.Count > 0)
            steps.Add(new BuildStep(
                Streaming(GameBuilder.SplashFileName),
                splash,
                _ => NoSettings,
                (path, _) =>
                {
                    BundleCompiler.CompileSplash(splash, src).Write(path);
                    return [];
                }));

        foreach (var scene in scenes)
            steps.Add(new BuildStep(
                SceneFiles.Folder + "/" + Path.GetFileName(scene),
                [scene],
                _ => [bundleIndex, _checks],
                (path, _) =>
                {
                    AtomicFile.Write(path, Encoding.UTF8.GetBytes(SceneFiles.Check(scene, src, bundles, components)));
                    return [];
                }));

        if (settings.Icon is { } icon)
        {
            var iconFile = IconFile(icon);
            steps.Add(new BuildStep(
                GameSettings.BuiltIconName,
                [iconFile],
                _ => NoSettings,
                (path, _) =>
                {
                    var bytes = File.ReadAllBytes(iconFile);
                    GameIcon.Check(bytes, src.Show(iconFile));
                    AtomicFile.Write(path, bytes);
                    return [];
                }));
        }

        var builtSettings = settings.ToBuiltJson();
        steps.Add(new BuildStep(
            GameSettings.FileName,
            [],
            _ => [builtSettings],
            (path, _) =>
            {
                AtomicFile.Write(path, Encoding.UTF8.GetBytes(builtSettings));
                return [];
            }));
        return steps;
    }

    private string IconFile(string icon)
    {
        var full = Path.GetFullPath(Path.Combine(src.Full, icon));
        if (!File.Exists(full))
            throw new BuildException($"{gameJson}: field \"icon\" names {icon}, but the game folder has no such file");
        if (!RealPath.IsInside(RealPath.Of(full), RealPath.Of(src.Full)))
            throw new BuildException($"{gameJson}: field \"icon\" names {icon}, which leads out of the game folder");
        return full;
    }

    private static string Streaming(string name) => GameBuilder.StreamingFolder + "/" + name;

    private List<string> SplashImages()
    {
        var folder = Path.Combine(src.Full, "splash");
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.png")
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
    }

    // A reference check sees other bundles' asset names: a change there must rebuild the bundles that refer.
    private static string BundleIndex(IReadOnlyList<BundleSource> bundles)
    {
        var sb = new StringBuilder();
        foreach (var b in bundles)
            sb.Append(b.Name).Append(':').AppendJoin(',', b.Assets.Select(a => a.Name.ToLowerInvariant()).Order(StringComparer.Ordinal)).Append(';');
        return "bundles " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static string KeyFingerprint(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("zel script key\n" + key)))[..16];

    // The resource manager walks dependencies recursively on every load, so a cycle would never end at run time.
    private static void RefuseCycles(IReadOnlyList<(string FileName, string Output)> bundles, IReadOnlyDictionary<string, StampRecord> records)
    {
        var deps = bundles.ToDictionary(b => b.FileName, b => records[b.Output].Dependencies, StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(string name)
        {
            if (done.Contains(name)) return;
            int at = path.IndexOf(name);
            if (at >= 0)
                throw new BuildException($"bundles: the bundles depend on each other in a circle ({string.Join(" -> ", path[at..].Append(name))}); the references of templates and materials must not loop");
            path.Add(name);
            foreach (var d in deps.GetValueOrDefault(name, [])) Visit(d);
            path.RemoveAt(path.Count - 1);
            done.Add(name);
        }
        foreach (var b in bundles) Visit(b.FileName);
    }
}
