/*
 * Compile walks one bundle's assets, checks each by its kind and adds it to a BundleWriter in
 * memory; nothing reaches the disk until the caller calls Write on the result. References found on
 * the way are resolved against the list of source bundles and gathered as dependencies, which the
 * build plan later puts into the manifest and searches for circles. CompileSplash takes a shorter
 * path for plain images, with no settings or references. The parse, image, font, shader and
 * reference checks report a bad source as a BuildException that starts with the source's display
 * path.
 */
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// Turns a bundle folder into bundle bytes: checks every file (images decode their header, sprite
/// settings fit the image, templates, materials, clips and skeletons parse; templates name known components and
/// fields, when a component catalogue is given) and records as dependencies the other bundles that templates and
/// materials reference ({"asset": "bundle/asset"}, material textures).
/// </summary>
public static class BundleCompiler
{
    /// <summary>
    /// The list of all bundles must hold the whole game, this bundle included, because a reference
    /// to a bundle missing from it stops the build. Without a catalogue only the component check is
    /// skipped; parsing and references are still checked.
    /// </summary>
    public static (BundleWriter Writer, IReadOnlyList<string> Dependencies) Compile(BundleSource bundle, IReadOnlyList<BundleSource> all,
        ComponentCatalog? components = null)
    {
        var writer = new BundleWriter();
        // A list rather than a set keeps the order of first reference, and that order enters the
        // manifest step's fingerprint.
        var deps = new List<string>();
        foreach (var asset in bundle.Assets)
        {
            switch (asset.Kind)
            {
                case AssetKind.Sprite:
                    var image = SourceFiles.ReadBytes(asset.FullPath, asset.DisplayPath);
                    writer.AddSprite(asset.Name, image, ReadSpriteSettings(asset, image));
                    break;
                case AssetKind.Template:
                    var template = SourceFiles.ReadText(asset.FullPath, asset.DisplayPath);
                    var parsed = Parse(asset, () => Template.Parse(asset.Name, template, asset.DisplayPath));
                    // The parsed template serves only this check; the bundle gets the text as it
                    // was read.
                    if (components != null) ObjectChecks.Check(components, parsed.Root, asset.DisplayPath);
                    AddReferences(asset, TemplateReferences(asset, template), bundle, all, deps);
                    writer.AddTemplate(asset.Name, template);
                    break;
                case AssetKind.Material:
                    var material = SourceFiles.ReadText(asset.FullPath, asset.DisplayPath);
                    // ToList runs inside the delegate, so an error raised while the references are
                    // enumerated still passes through Parse and gets the file's path.
                    var textures = Parse(asset, () => Material.TextureReferences(material).ToList());
                    AddReferences(asset, textures, bundle, all, deps);
                    writer.AddMaterial(asset.Name, material);
                    break;
                case AssetKind.MotionClip:
                    var clip = SourceFiles.ReadText(asset.FullPath, asset.DisplayPath);
                    // Sprites stay unresolved here; their names are checked against the source
                    // folders by AddReferences instead.
                    var frames = Parse(asset, () => Zel.Engine.Animation.MotionClip.Parse(asset.Name, clip, asset.DisplayPath, resolveSprites: false).SpriteReferences.ToList());
                    AddReferences(asset, frames, bundle, all, deps);
                    writer.AddMotionClip(asset.Name, clip);
                    break;
                case AssetKind.Skeleton:
                    var skeleton = SourceFiles.ReadText(asset.FullPath, asset.DisplayPath);
                    var images = Parse(asset, () => Zel.Engine.Skeletal.SkeletonData.Parse(asset.Name, skeleton, asset.DisplayPath, resolveImages: false).ImageReferences.ToList());
                    AddReferences(asset, images, bundle, all, deps);
                    writer.AddSkeleton(asset.Name, skeleton);
                    break;
                case AssetKind.Text:
                    writer.AddText(asset.Name, SourceFiles.ReadBytes(asset.FullPath, asset.DisplayPath));
                    break;
                case AssetKind.Audio:
                    // The format is the bare lower-case extension: "Theme.OGG" gives "ogg".
                    var format = Path.GetExtension(asset.FullPath).TrimStart('.').ToLowerInvariant();
                    writer.AddAudio(asset.Name, SourceFiles.ReadBytes(asset.FullPath, asset.DisplayPath), format);
                    break;
                case AssetKind.Font:
                    var ttf = SourceFiles.ReadBytes(asset.FullPath, asset.DisplayPath);
                    try { TrueTypeCheck.Check(ttf); }
                    catch (InvalidDataException e) { throw new BuildException($"{asset.DisplayPath}: {e.Message}", e); }
                    writer.AddFont(asset.Name, ttf);
                    break;
                case AssetKind.Shader:
                    var glsl = SourceFiles.ReadText(asset.FullPath, asset.DisplayPath);
                    // Only blank text is refused here; the GLSL itself is not compiled.
                    if (string.IsNullOrWhiteSpace(glsl)) throw new BuildException($"{asset.DisplayPath}: the shader is empty");
                    writer.AddShader(asset.Name, null, glsl);
                    break;
                default:
                    // Not a BuildException, since a kind without a case is a gap in this switch
                    // and not a mistake in the game folder.
                    throw new InvalidOperationException($"No rule builds a {asset.Kind} from {asset.DisplayPath}");
            }
        }
        foreach (var d in deps) writer.AddDependency(d);
        return (writer, deps);
    }

    /// <summary>A bundle of the splash images, as sprites in file name order.</summary>
    public static BundleWriter CompileSplash(IReadOnlyList<string> images, SourceFolder game)
    {
        var writer = new BundleWriter();
        // Images are added in the order given, so the caller must have sorted them.
        foreach (var path in images)
        {
            var display = game.Show(path);
            var bytes = SourceFiles.ReadBytes(path, display);
            // Called only to refuse a bad image; the size is not needed.
            CheckImage(bytes, display);
            writer.AddSprite(Path.GetFileNameWithoutExtension(path), bytes);
        }
        return writer;
    }

    private static SpriteSettings ReadSpriteSettings(SourceAsset asset, byte[] image)
    {
        // Comes before the sidecar test, so a broken image is refused even when it has no
        // settings.
        var (width, height) = CheckImage(image, asset.DisplayPath);
        if (asset.SidecarPath is null) return SpriteSettings.Default;
        // Names the sidecar in messages: the image's extension is dropped and the sidecar suffix
        // put in its place.
        var display = Path.ChangeExtension(asset.DisplayPath, null) + BundleSource.SpriteSidecarSuffix;
        var json = SourceFiles.ReadText(asset.SidecarPath, display);
        SpriteSettings settings;
        try { settings = SpriteSettings.Parse(json); }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            throw new BuildException($"{display}: {(e is System.Text.Json.JsonException j ? JsonErrorText.Of(j) : e.Message)}", e);
        }
        // The far edges may touch the border: in an image 64 pixels wide, XMax 64 passes and 65 is
        // refused. Without a rect there is nothing to check.
        if (settings.PixelRect is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > width || r.YMax > height))
            throw new BuildException($"{display}: \"rect\" [{r.X}, {r.Y}, {r.Width}, {r.Height}] lies outside the {width}x{height} image");
        if (settings.PixelsPerUnit <= 0) throw new BuildException($"{display}: \"ppu\" must be above 0");
        return settings;
    }

    private static (int Width, int Height) CheckImage(byte[] bytes, string display)
    {
        try
        {
            return ImageHeader.ReadSize(bytes);
        }
        catch (InvalidDataException e) { throw new BuildException($"{display}: {e.Message}", e); }
    }

    /// <summary>
    /// Runs a parser and turns its InvalidDataException or JsonException into a BuildException;
    /// other exceptions pass through. A message that already starts with the display path is kept,
    /// so the path is not printed twice, while a bare "bad field" gets it in front.
    /// </summary>
    private static T Parse<T>(SourceAsset asset, Func<T> parse)
    {
        try { return parse(); }
        catch (InvalidDataException e) { throw new BuildException(e.Message.StartsWith(asset.DisplayPath, StringComparison.Ordinal) ? e.Message : $"{asset.DisplayPath}: {e.Message}", e); }
        catch (System.Text.Json.JsonException e) { throw new BuildException($"{asset.DisplayPath}: not valid JSON ({JsonErrorText.Of(e)})", e); }
    }

    private static List<string> TemplateReferences(SourceAsset asset, string json) =>
        Parse(asset, () => ObjectData.AssetReferences(ObjectData.ParseJson(json, asset.DisplayPath)));

    private static void AddReferences(SourceAsset asset, IEnumerable<string> references, BundleSource bundle, IReadOnlyList<BundleSource> all, List<string> deps)
    {
        foreach (var reference in references)
        {
            var target = FindReferenced(asset.DisplayPath, reference, all);
            // A reference within the bundle is checked but not recorded, as a bundle depending on
            // itself would count as a circle. File names are stored because the manifest is keyed
            // by them.
            if (target != bundle && !deps.Contains(target.FileName)) deps.Add(target.FileName);
        }
    }

    /// <summary>The bundle an asset reference points into; a reference that points nowhere is refused.</summary>
    internal static BundleSource FindReferenced(string display, string reference, IReadOnlyList<BundleSource> all)
    {
        var path = AssetPath.Parse(reference);
        // Bundle names must match exactly, including case.
        var target = all.FirstOrDefault(b => b.Name == path.BundleName)
            ?? throw new BuildException($"{display}: references \"{reference}\", but there is no bundle \"{path.BundleName}\" (no folder bundles/{path.BundleName}/)");
        if (!target.HasAsset(path.AssetName))
            throw new BuildException($"{display}: references \"{reference}\", but bundle \"{target.Name}\" has no asset \"{path.AssetName}\"");
        return target;
    }
}
