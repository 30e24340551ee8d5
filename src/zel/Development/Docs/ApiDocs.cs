using System.Text;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel docs [OUT]</c>: writes the API reference (<see cref="ApiReference"/>) into OUT (by default <c>docs/api</c>
/// of the current folder), each page replaced whole; a page an earlier run wrote that is no longer made (its
/// namespace gone) is removed, and nothing else in OUT is touched.
/// </summary>
public static class ApiDocs
{
    public const string DefaultFolder = "docs/api";

    /// <summary>The pages of the host the game's scripts run in, with the summaries of the documentation files beside the program.</summary>
    public static IReadOnlyDictionary<string, string> Pages()
    {
        var exports = EditorStubs.HostExports();
        var docs = new XmlDocs(exports.Assemblies.Where(a => a.GetName().Name!.StartsWith("Zel.", StringComparison.Ordinal)));
        if (docs.Missing.Count > 0)
            throw new UserError($"the documentation files {string.Join(", ", docs.Missing.Select(n => n + ".xml"))} are not beside zel ({AppContext.BaseDirectory}); run zel docs from a build of the repository (dotnet run --project src/zel -- docs)");
        return new ApiReference(new HostSurface(exports), docs).Write();
    }

    /// <summary>Writes the pages into <paramref name="folder"/>; answers how many.</summary>
    public static int Write(string folder)
    {
        var pages = Pages();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, text) in pages) AtomicFile.Write(Path.Combine(folder, name), Encoding.UTF8.GetBytes(text));
            foreach (var old in Directory.GetFiles(folder, "*.md"))
                if (!pages.ContainsKey(Path.GetFileName(old)) && IsOwnPage(old)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"{folder}: the API reference cannot be written: {e.Message}");
        }
        return pages.Count;
    }

    private static bool IsOwnPage(string path)
    {
        using var reader = new StreamReader(path);
        return reader.ReadLine() == ApiReference.Header;
    }
}
