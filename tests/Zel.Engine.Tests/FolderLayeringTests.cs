/*
 * Reads the engine's source folders into a graph of who uses whom and fails if any of them form a
 * circle, listing the uses that close it.
 */
namespace Zel.Engine.Tests;

public class FolderLayeringTests
{
    [Fact]
    public void The_engines_folders_use_each_other_without_a_cycle()
    {
        var engine = Path.Combine(RepositoryRoot(), "src", "Zel.Engine");
        var graph = SourceFolderGraph.Read(engine);
        // An empty graph has no cycles either, so this guards against passing because nothing was
        // read.
        Assert.Contains("Bundles", graph.Uses.Keys);

        var cycles = graph.Cycles();
        var report = string.Join("\n", cycles.Select(set => string.Join(", ", set) + ":\n" + string.Join("\n",
            set.SelectMany(from => graph.Uses[from].Where(u => set.Contains(u.Key)).Select(u => $"  {from} -> {u.Key} ({u.Value})")))));
        Assert.True(cycles.Count == 0, "folders that use each other in a circle:\n" + report);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; past the drive's root Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the test does not run inside a clone of the repository (no Zel.slnx above it)");
    }
}
