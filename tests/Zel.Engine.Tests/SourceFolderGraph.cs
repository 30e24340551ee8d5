using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zel.Engine.Tests;

/// <summary>
/// Which folders of a project's sources use which, read from the sources with the compiler's
/// own binding: a file uses a folder when a name in it binds to a type declared in that folder (a
/// member's containing type counts, so a call to a static method is a use of its class). The graph comes
/// from the sources, not from the compiled assembly, because one namespace spans several folders and the
/// folder is what a reader navigates; a name bound wrongly by hand-written matching would hide or invent
/// a cycle.
/// </summary>
public sealed class SourceFolderGraph
{
    private readonly Dictionary<string, Dictionary<string, string>> _uses = new(StringComparer.Ordinal);

    private SourceFolderGraph() { }

    /// <summary>Every folder and, for each folder it uses, one example of the use ("File.cs uses Type").</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>> Uses => _uses;

    /// <summary>Reads every .cs file under <paramref name="projectFolder"/> (build outputs aside), compiled
    /// against the framework and the assemblies beside the test (the project's packages).</summary>
    public static SourceFolderGraph Read(string projectFolder)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var files = Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(projectFolder, f)))
            .ToList();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        // The SDK's implicit usings live in a generated file under obj/, which is not read.
        trees.Add(CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Collections.Generic; global using System.Linq;" +
            " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse));
        var compilation = CSharpCompilation.Create("FolderGraph", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        // A name that does not bind would drop its edge silently: the sources must compile here as in the build.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the sources do not compile for reading: " + string.Join("; ", errors));

        var graph = new SourceFolderGraph();
        foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
        {
            var from = FolderOf(projectFolder, tree.FilePath);
            var uses = graph.FolderEntry(from);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                foreach (var type in TypesNamedBy(model.GetSymbolInfo(name)))
                {
                    foreach (var declaration in type.DeclaringSyntaxReferences)
                    {
                        if (declaration.SyntaxTree.FilePath.Length == 0) continue;
                        var to = FolderOf(projectFolder, declaration.SyntaxTree.FilePath);
                        if (to != from && !uses.ContainsKey(to))
                            uses[to] = $"{Path.GetRelativePath(projectFolder, tree.FilePath)} uses {type.Name}";
                    }
                }
            }
        }
        return graph;
    }

    /// <summary>The folders that lie on a cycle, one list per strongly connected set of two or more.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's algorithm; a project has a handful of folders, so the recursion stays shallow.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in _uses[v].Keys)
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var set = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); set.Add(x); } while (x != v);
            if (set.Count > 1) { set.Sort(StringComparer.Ordinal); result.Add(set); }
        }

        foreach (var v in _uses.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    private Dictionary<string, string> FolderEntry(string folder)
    {
        if (!_uses.TryGetValue(folder, out var uses)) _uses[folder] = uses = new Dictionary<string, string>(StringComparer.Ordinal);
        return uses;
    }

    private static IEnumerable<INamedTypeSymbol> TypesNamedBy(SymbolInfo info)
    {
        var symbols = info.Symbol is { } s ? [s] : info.CandidateSymbols;
        foreach (var symbol in symbols)
        {
            var target = symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol;
            if (target is INamedTypeSymbol type) yield return type.OriginalDefinition;
            else if (target.ContainingType is { } containing) yield return containing.OriginalDefinition;
        }
    }

    // Every folder is its own node, a subfolder included: a parent and its subfolder may not use each other
    // both ways either.
    private static string FolderOf(string projectFolder, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetRelativePath(projectFolder, file))!;
        return folder.Length == 0 ? "(top)" : folder.Replace('\\', '/');
    }

    private static bool IsBuildOutput(string relative) =>
        relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
        relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        // The project's packages are copied beside the test; the project's own assembly is what is being read.
        paths.AddRange(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(p => !Path.GetFileName(p).StartsWith("Zel.", StringComparison.Ordinal)));
        return paths.Distinct(StringComparer.Ordinal).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }
}
