using System.Text.Json;
using Zel.Build;
using Zel.Engine;

namespace Zel.Cli.Export;

/// <summary>
/// <c>zel export GAME OUT</c>: a player build of the game for one target. OUT receives
/// <code>
/// NAME (NAME.exe)            the player program: plays game/ when started, no arguments needed
/// libraries                  what the program loads (Lua, raylib, the call shim; on Windows the .NET runtime too)
/// game/                      the built game
/// licenses/                  the licences of the program's libraries; licenses/game/ those the game carries
/// NAME.desktop, NAME.png     Linux: the desktop entry and the icon
/// NAME-TARGET.tar.gz (.zip)  all of the above under NAME/, what players download
/// .zel-export.json           what this export wrote, so that the next one (--force) replaces exactly that
/// </code>
/// </summary>
public sealed class GameExporter(TextWriter stdout, string? playerCache = null)
{
    private const string RecordName = ".zel-export.json";

    public int Export(ExportCommand command)
    {
        var target = command.Target;
        var output = Path.GetFullPath(command.Output);
        CheckOutput(command, output);
        var built = GameLocator.Prepare(command.Game, new ConsoleBuildLog(stdout));
        var settings = GameSettings.Load(Path.Combine(built, GameSettings.FileName));
        var icon = WindowIcon.Of(built, settings);
        var player = new PlayerBuilds(ZelSources.Find(), playerCache ?? PlayerBuilds.DefaultCacheFolder(), stdout).For(target);

        var name = FileNames.Of(settings.Name);
        var executable = name + target.ExecutableSuffix;
        Directory.CreateDirectory(output);
        var written = new List<string>();
        var executables = new HashSet<string>(StringComparer.Ordinal);
        void Copy(string from, string to)
        {
            var program = to == executable || to.EndsWith(".so", StringComparison.Ordinal);
            CopyFile(from, Path.Combine(output, to), program);
            written.Add(to);
            if (program) executables.Add(to);
        }
        void Write(string to, byte[] bytes)
        {
            Zel.Engine.AtomicFile.Write(Path.Combine(output, to), bytes);
            written.Add(to);
        }

        foreach (var file in FilesOf(player))
            Copy(Path.Combine(player, file), file == "zel" + target.ExecutableSuffix ? executable : file);
        foreach (var file in FilesOf(built)) Copy(Path.Combine(built, file), "game/" + file);
        if (GameLocator.SourceFolderOf(command.Game) is { } source)
            foreach (var file in GameLicences(source, output)) Copy(Path.Combine(source, file), "licenses/game/" + file);
        if (target.TarArchive)
        {
            Write(name + ".desktop", System.Text.Encoding.UTF8.GetBytes(DesktopEntry.For(settings.Name, name)));
            Write(name + ".png", icon);
        }
        RemoveEarlierExport(output, written);

        var archive = $"{name}-{target.Name}{target.ArchiveSuffix}";
        ExportArchive.Write(Path.Combine(output, archive), output, name, written, executables, target.TarArchive);
        written.Add(archive);
        Zel.Engine.AtomicFile.Write(Path.Combine(output, RecordName), JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["target"] = target.Name,
            ["files"] = written,
        }, new JsonSerializerOptions { WriteIndented = true }));

        var size = new FileInfo(Path.Combine(output, archive)).Length / (1024.0 * 1024.0);
        stdout.WriteLine($"exported {settings.Name} for {target.Name} into {command.Output}: {Path.Combine(command.Output, executable)} plays it; {archive} ({size:F1} MB) is what players download");
        return 0;
    }

    private static void CheckOutput(ExportCommand command, string output)
    {
        if (File.Exists(output)) throw new UserError($"{command.Output}: is a file; export needs a folder");
        var game = Path.GetFullPath(command.Game);
        if (Directory.Exists(game) && IsInside(game, output))
            throw new UserError($"{command.Output}: holds the game folder {command.Game}; export into a folder of its own");
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !command.Force)
            throw new UserError($"{command.Output}: the folder is not empty; give --force to export into it (the files an earlier export wrote are replaced, others are left alone)");
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // Every regular file below the folder, relative with '/', but the builder's and exporter's own records.
    private static IEnumerable<string> FilesOf(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith(".zel", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);

    private static readonly string[] LicenceNames = ["license", "licence", "copying", "notice", "copyright"];

    /// <summary>The licence files a source game folder carries (LICENSE*, LICENCE*, COPYING*, NOTICE*, COPYRIGHT*, and the
    /// README beside one, which names the holders), outside hidden folders and outside <paramref name="output"/>: an
    /// export into a folder of the game must not take an earlier export's licences/game/ for the game's own.</summary>
    public static IEnumerable<string> GameLicences(string source, string output)
    {
        var licences = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => !IsInside(Path.GetFullPath(f), output))
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').SkipLast(1).Any(part => part.StartsWith('.')))
            .Where(f => LicenceNames.Any(n => Path.GetFileName(f).StartsWith(n, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        var notes = licences
            .Select(f => Path.GetDirectoryName(f)!)
            .Distinct()
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(source, dir), "README*"))
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'));
        return licences.Concat(notes).Distinct().Order(StringComparer.Ordinal);
    }

    // The files an earlier export listed that this one did not write again; only regular files inside OUT.
    private static void RemoveEarlierExport(string output, List<string> written)
    {
        var record = Path.Combine(output, RecordName);
        if (!File.Exists(record)) return;
        List<string> earlier;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(record));
            earlier = document.RootElement.GetProperty("files").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return; // a damaged record: its files are left, as any file of OUT this export did not write
        }
        var keep = written.ToHashSet(StringComparer.Ordinal);
        foreach (var old in earlier.Where(f => f.Length > 0 && !keep.Contains(f)))
        {
            var path = Path.GetFullPath(Path.Combine(output, old));
            if (!IsInside(path, output) || path == output) continue;
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget is null) info.Delete();
        }
    }

    // Programs and libraries executable, everything else readable, whatever modes the packages gave their files.
    private static void CopyFile(string from, string to, bool program)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        AtomicFile.Write(to, source.CopyTo, program ? ExportArchive.Executable : ExportArchive.Readable);
    }
}
