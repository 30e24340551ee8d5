/*
 * Turns the folders under a game's bundles/ into the asset lists that bundles are later compiled
 * from. ScanAll checks each folder's name and hands the folder to Scan, which walks its files,
 * asks Classify what each one makes and pairs images with their sprite sidecars. The constructor
 * is private, so an instance exists only after Scan has finished its checks. Bad bundle names,
 * clashing names and orphan sidecars stop the scan with a BuildException, while misplaced files
 * and files of an unknown kind only log a warning.
 */
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// A folder bundles/&lt;name&gt;/ and the assets its files make, by extension: images → sprites (each loads
/// as its texture too; cut by an optional "name.sprite.json"), "*.prefab.json" → templates,
/// "*.mat.json" → materials, "*.anim.json" → motion clips, "*.skel.json" → skeletons, .txt/.json/.bytes → text assets, .wav/.ogg/.mp3 → clips, .ttf → fonts,
/// .fs → GLSL shaders (the fragment stage; the backend's default vertex stage goes with it).
/// The bundle's name is the folder's name lower-cased; its file is that name + ".data".
/// </summary>
public sealed class BundleSource
{
    /// <summary>
    /// Classify takes the first suffix that matches, so the compound ".json" suffixes must stay
    /// above plain ".json". Otherwise "hero.prefab.json" would become a text asset named
    /// "hero.prefab" instead of the template "hero".
    /// </summary>
    private static readonly (string Suffix, AssetKind Kind)[] Kinds =
    [
        (".prefab.json", AssetKind.Template),
        (".mat.json", AssetKind.Material),
        (".anim.json", AssetKind.MotionClip),
        (".skel.json", AssetKind.Skeleton),
        (".png", AssetKind.Sprite), (".jpg", AssetKind.Sprite), (".jpeg", AssetKind.Sprite),
        (".txt", AssetKind.Text), (".json", AssetKind.Text), (".bytes", AssetKind.Text),
        (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio), (".mp3", AssetKind.Audio),
        (".ttf", AssetKind.Font),
        (".fs", AssetKind.Shader),
    ];

    /// <summary>
    /// Not in Kinds: Classify alone would call "hero.sprite.json" a text asset named "hero.sprite",
    /// so Scan sets sidecars aside before it classifies.
    /// </summary>
    public const string SpriteSidecarSuffix = ".sprite.json";

    /// <summary>Bundle names the builder writes itself.</summary>
    private static readonly string[] ReservedNames = ["script", "splashimage"];

    private BundleSource(string name, string folder, string displayFolder, IReadOnlyList<SourceAsset> assets, IReadOnlyList<string> inputs)
    {
        Name = name;
        Folder = folder;
        DisplayFolder = displayFolder;
        Assets = assets;
        InputFiles = inputs;
    }

    public string Name { get; }
    public string FileName => Name + ".data";
    public string Folder { get; }
    public string DisplayFolder { get; }
    public IReadOnlyList<SourceAsset> Assets { get; }

    /// <summary>Every file the bundle is made from, sidecars included.</summary>
    public IReadOnlyList<string> InputFiles { get; }

    /// <summary>
    /// Ignores the kind: a text asset and a sprite of the same name answer alike.
    /// </summary>
    public bool HasAsset(string lowerName) => Assets.Any(a => string.Equals(a.Name, lowerName, StringComparison.OrdinalIgnoreCase));

    /// <summary>The kind a file name makes, or null for a file no bundle takes.</summary>
    public static (AssetKind Kind, string AssetName)? Classify(string fileName)
    {
        // The length test keeps a bare ".png" from becoming an asset with an empty name.
        foreach (var (suffix, kind) in Kinds)
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
                return (kind, fileName[..^suffix.Length]);
        return null;
    }

    /// <summary>Every bundles/&lt;name&gt;/ folder of a game, in name order.</summary>
    public static IReadOnlyList<BundleSource> ScanAll(SourceFolder game, IBuildLog log)
    {
        var root = Path.Combine(game.Full, "bundles");
        if (!Directory.Exists(root)) return [];
        var result = new List<BundleSource>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // The file system promises no order, so sorting keeps the bundle list, and the build steps
        // made from it, the same from run to run.
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var folderName = Path.GetFileName(dir);
            if (folderName.StartsWith('.')) continue;
            var display = game.Show(dir);
            var name = folderName.ToLowerInvariant();
            // ReservedNames holds lower-case names and is compared exactly, so this check relies
            // on the lower-casing just above.
            if (name.Contains('.') || name.Contains(' ') || VersionFile.IsReservedName(name) || ReservedNames.Contains(name))
                throw new BuildException($"{display}: \"{folderName}\" cannot name a bundle (no \".\" or spaces, no \"{VersionFile.ConfigMarker}\", and not {string.Join(" or ", ReservedNames)})");
            // Reached on a case-sensitive file system, where "Hero" and "hero" are two folders but
            // would write the same output file.
            if (seen.TryGetValue(name, out var other))
                throw new BuildException($"{other} and {display} both make the bundle \"{name}\" (bundle names ignore case)");
            seen.Add(name, display);
            result.Add(Scan(name, dir, display, game, log));
        }
        foreach (var file in Directory.GetFiles(root))
            if (!Path.GetFileName(file).StartsWith('.'))
                log.Warning($"bundles/{Path.GetFileName(file)}: skipped; files belong in a folder bundles/<bundle name>/");
        return result;
    }

    public static BundleSource Scan(string name, string folder, string displayFolder, SourceFolder game, IBuildLog log)
    {
        // The whole list becomes InputFiles, so changing a sidecar, or even a file skipped below,
        // changes the bundle's inputs.
        var files = SourceFiles.Under(folder).ToList();
        // Collected before the loop, so pairing does not depend on whether an image or its sidecar
        // is listed first.
        var sidecars = files.Where(f => f.EndsWith(SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase)).ToHashSet(StringComparer.Ordinal);
        var usedSidecars = new HashSet<string>(StringComparer.Ordinal);
        var assets = new List<SourceAsset>();
        foreach (var file in files)
        {
            if (sidecars.Contains(file)) continue;
            var display = game.Show(file);
            if (Classify(Path.GetFileName(file)) is not { } classified)
            {
                log.Warning($"{display}: skipped; no bundle asset is made from this kind of file");
                continue;
            }
            var (kind, assetName) = classified;
            // Asset names leave out the subfolder and the extension, so a/hero.png and b/hero.jpg
            // clash. "hero.png" and "hero.txt" may share a bundle because their kinds differ.
            var clash = assets.FirstOrDefault(a => a.Kind == kind && string.Equals(a.Name, assetName, StringComparison.OrdinalIgnoreCase));
            if (clash != null)
                throw new BuildException($"{clash.DisplayPath} and {display} both make the {kind} \"{assetName}\" in bundle \"{name}\" (asset names ignore case)");
            string? sidecar = null;
            if (kind == AssetKind.Sprite)
            {
                // The sidecar must sit in the image's own folder and match its name's case
                // exactly: "Hero.png" takes "Hero.sprite.json", while "hero.sprite.json" stays
                // unused and fails below.
                var candidate = Path.Combine(Path.GetDirectoryName(file)!, assetName + SpriteSidecarSuffix);
                if (sidecars.Contains(candidate)) { sidecar = candidate; usedSidecars.Add(candidate); }
            }
            assets.Add(new SourceAsset(assetName, kind, file, display) { SidecarPath = sidecar });
        }
        // Throws on the first orphan; the sort makes that the same one each time.
        foreach (var orphan in sidecars.Except(usedSidecars).Order(StringComparer.Ordinal))
            throw new BuildException($"{game.Show(orphan)}: sprite settings without an image of the same name beside them");
        return new BundleSource(name, folder, displayFolder, assets, files);
    }
}
