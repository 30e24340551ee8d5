using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Zel.Cli.Export;

/// <summary>
/// Zel's own source tree, which <c>zel export</c> compiles the player program from: the clone this zel was built
/// in (recorded in the program when it is built), else a clone above the working directory.
/// </summary>
public sealed class ZelSources
{
    private const string ProjectFile = "src/zel/zel.csproj";

    private ZelSources(string root) => Root = root;

    public string Root { get; }

    public string PlayerProject => Path.Combine(Root, ProjectFile);

    public static ZelSources Find()
    {
        var recorded = typeof(ZelSources).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ZelSourceRoot")?.Value;
        if (recorded is { Length: > 0 } && IsRoot(recorded)) return new ZelSources(Path.GetFullPath(recorded));
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (IsRoot(dir.FullName)) return new ZelSources(dir.FullName);
        throw new UserError($"export compiles the player program from Zel's sources, which are neither where this zel was built ({recorded ?? "not recorded"}) nor above {Directory.GetCurrentDirectory()}: run it inside a clone of Zel");
    }

    private static bool IsRoot(string folder) => File.Exists(Path.Combine(folder, ProjectFile));

    /// <summary>
    /// A digest of everything the player program is compiled from: every file under src/ (bin/, obj/ and hidden
    /// folders aside) by its path and content, the build settings above it, and <paramref name="extra"/> (the
    /// target's own arguments). Two trees with one digest compile to the same program.
    /// </summary>
    public string Digest(IEnumerable<string> extra)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var part in extra) Add(hash, "arg " + part);
        var files = Directory.EnumerateFiles(Path.Combine(Root, "src"), "*", SearchOption.AllDirectories)
            .Where(f => !Skipped(Path.GetRelativePath(Root, f)))
            .Concat(Directory.EnumerateFiles(Root, "Directory.Build.*"))
            .Select(f => (Relative: Path.GetRelativePath(Root, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (relative, full) in files)
        {
            Add(hash, "file " + relative);
            var bytes = File.ReadAllBytes(full);
            Add(hash, bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static bool Skipped(string relative) =>
        relative.Split(Path.DirectorySeparatorChar).SkipLast(1).Any(part => part is "bin" or "obj" || part.StartsWith('.'));

    private static void Add(IncrementalHash hash, string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
}
