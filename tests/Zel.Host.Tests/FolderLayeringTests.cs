/*
 * Parses the host's source files with Roslyn and fails when one of them names a type declared in a
 * higher folder. One pass maps each top-level type and delegate to its folder; a second looks up
 * the names used in each file and compares the two folders' positions in Layers. The comparison
 * works on bare identifier text without a semantic model, so a member that shares its name with a
 * higher folder's type counts as a use of it.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace HostTests;

/// <summary>
/// The host's folders form layers: a folder's code names types of its own folder and of the folders below it,
/// never of one above. The order is the one src/Zel.Host/README.md gives. Read from the source: every type
/// declared in a folder, and every name a file uses that is one of those types.
/// </summary>
public class FolderLayeringTests
{
    /// <summary>Bottom first; a folder may use what comes before it.</summary>
    private static readonly string[] Layers = ["base", "res", "timer", "view", "update", "net", "sdk", "lua", "core"];

    [Fact]
    public void Each_folder_uses_only_its_own_and_lower_folders()
    {
        var folders = HostSources();
        // The folders on disk must be exactly the listed ones, so a new folder needs a place in
        // Layers first. It also means that the Array.IndexOf calls below cannot return -1.
        Assert.Equal(Layers.Order(), folders.Keys.Order());
        // Keyed by simple name alone: namespace and type parameters play no part, and a name
        // declared in two folders keeps the folder written last.
        var declaredIn = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, trees) in folders)
            foreach (var tree in trees)
                foreach (var type in tree.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>().Where(t => t.Parent is not BaseTypeDeclarationSyntax))
                    declaredIn[type.Identifier.Text] = folder;
        // Roslyn does not count a delegate declaration as a BaseTypeDeclarationSyntax, so
        // delegates need their own pass. In both passes a type nested in another is left out.
        foreach (var tree in folders.Values.SelectMany(t => t))
            foreach (var d in tree.GetRoot().DescendantNodes().OfType<DelegateDeclarationSyntax>().Where(d => d.Parent is not BaseTypeDeclarationSyntax))
                declaredIn[d.Identifier.Text] = FolderOf(folders, tree);

        var upward = new List<string>();
        foreach (var (folder, trees) in folders)
        {
            int level = Array.IndexOf(Layers, folder);
            foreach (var tree in trees)
            {
                // A declaration's own name is a token and not a SimpleNameSyntax, so only uses are
                // collected. The set reports a name once per file, however often it appears.
                var used = tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>().Select(n => n.Identifier.Text).ToHashSet(StringComparer.Ordinal);
                // For example, a file in res (position 1) that names a type from lua (position 7)
                // is reported, while the reverse passes.
                foreach (var name in used)
                    if (declaredIn.TryGetValue(name, out var home) && Array.IndexOf(Layers, home) > level)
                        upward.Add($"{Path.GetFileName(tree.FilePath)} ({folder}/) uses {name} ({home}/)");
            }
        }
        Assert.True(upward.Count == 0, "code that reaches a higher folder:\n" + string.Join("\n", upward.Order()));
    }

    private static string FolderOf(Dictionary<string, List<SyntaxTree>> folders, SyntaxTree tree) =>
        folders.First(f => f.Value.Contains(tree)).Key;

    private static Dictionary<string, List<SyntaxTree>> HostSources()
    {
        var host = Path.Combine(RepoRoot(), "src", "Zel.Host");
        var result = new Dictionary<string, List<SyntaxTree>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(host, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(host, file);
            // The first path segment decides the layer, so subfolders belong to their top folder.
            // A file directly under the host gives its own file name here, which the assertion
            // below rejects.
            var folder = relative.Split(Path.DirectorySeparatorChar)[0];
            if (folder is "obj" or "bin") continue;
            Assert.True(relative.Contains(Path.DirectorySeparatorChar), $"{relative} sits outside the host's folders");
            if (!result.TryGetValue(folder, out var trees)) result[folder] = trees = new();
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), path: file));
        }
        return result;
    }

    private static string RepoRoot()
    {
        // Tests run from a build output folder, so the search climbs parent by parent until the
        // solution file appears.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Zel.slnx) is not above " + AppContext.BaseDirectory);
    }
}
