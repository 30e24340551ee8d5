/*
 * Guards the generated Lua API reference from three sides. One test compares the pages in docs/api
 * with what ApiDocs makes now, one renders a page for a fixture class from hand-written XML
 * documentation, and one runs the zel docs command on a folder that already holds files. When a
 * documented API changes, the pages must be regenerated and committed, or the first and last tests
 * fail.
 */
using System.Text.RegularExpressions;
using Zel.Lua;

namespace Zel.Cli.Tests;

public class ApiReferenceTests
{
    [Fact]
    public void The_checked_in_api_reference_is_the_one_zel_docs_writes()
    {
        // A page is stale when its file is missing, when its text differs, or when the folder
        // holds a .md file that no page belongs to. Pages maps file names to their full text, so
        // the comparison is exact, line ends included.
        var folder = Path.Combine(RepositoryRoot(), "docs", "api");
        var pages = ApiDocs.Pages();
        var stale = pages.Where(p => !File.Exists(Path.Combine(folder, p.Key)) || File.ReadAllText(Path.Combine(folder, p.Key)) != p.Value).Select(p => p.Key)
            .Concat(Directory.GetFiles(folder, "*.md").Select(f => Path.GetFileName(f)!).Where(f => !pages.ContainsKey(f)))
            .ToList();
        Assert.True(stale.Count == 0,
            $"docs/api is stale ({string.Join(", ", stale)}): run `dotnet run --project src/zel -- docs docs/api` in the repository and commit the pages");
    }

    // The documentation file the compiler would write for the fixture, with the member ids it uses.
    private const string FixtureDocs = """
        <?xml version="1.0"?>
        <doc><assembly><name>Zel.Cli.Tests</name></assembly><members>
          <member name="T:Zel.Cli.Tests.StubFixture"><summary>A fixture holding
            <see cref="T:Zel.Cli.Tests.StubFixture.Part"/> lists.<code>fixture.Parts</code></summary></member>
          <member name="P:Zel.Cli.Tests.StubFixture.Current"><summary>The mode it runs in, <c>Slow</c> unless set.</summary></member>
          <member name="M:Zel.Cli.Tests.StubFixture.Add(System.Int32,System.Int32)"><summary>Adds two whole numbers.</summary></member>
          <member name="M:Zel.Cli.Tests.StubFixture.Add(System.Double,System.Double,System.Double)"><summary>Adds and scales by <paramref name="scale"/>.</summary></member>
          <member name="M:Zel.Cli.Tests.StubFixture.TryFind(System.String,Zel.Cli.Tests.StubFixture.Part@,System.Int32)"><summary>Finds a part; see <see cref="M:Zel.Cli.Tests.StubFixture.Bump(System.Int32@)"/>.</summary></member>
          <member name="M:Zel.Cli.Tests.StubFixture.Load(System.String,System.Action{System.String,System.Int32})"><summary>Loads <see langword="null"/>-safely.</summary></member>
        </members></doc>
        """;

    [Fact]
    public void A_page_names_each_member_with_its_types_and_summary_and_links_the_classes_it_names()
    {
        using var dir = new TempFolder();
        // The documentation file carries the name of the fixture's assembly, and XmlDocs is given
        // that assembly together with the folder to look in.
        File.WriteAllText(Path.Combine(dir.Path, "Zel.Cli.Tests.xml"), FixtureDocs);
        var docs = new XmlDocs([typeof(StubFixture).Assembly], dir.Path);
        var page = new ApiReference(new HostSurface(new LuaExports().Mark(typeof(StubFixture))), docs).Write()["Zel.Cli.Tests.md"];
        // The expected lines show the rules of rendering. A dot before a name and a colon before a
        // name set two ways of calling apart. The out parameter of TryFind, written Part@ in its
        // member id, moves from the arguments to the results, giving boolean and then part.
        // Optional parameters get a question mark. The code element of the class summary is
        // dropped and its line break becomes a space. The two Add overloads keep separate
        // summaries, matched by their parameter types.
        foreach (var line in new[]
                 {
                     "## StubFixture\n\n`host.Zel.Cli.Tests.StubFixture`\n\nA fixture holding [StubFixture.Part](#stubfixturepart) lists.\n",
                     "- `Current` [StubFixture.Mode](#stubfixturemode) — The mode it runs in, `Slow` unless set.\n",
                     "- `.Limit` integer, constant\n",
                     "- `Parts` [StubFixture.Part](#stubfixturepart)[], read-only\n",
                     "- `Settings` table&lt;string, string&gt;\n",
                     "- `.Add`(a: integer, b: integer) → integer — Adds two whole numbers.\n",
                     "- `.Add`(a: number, b: number, scale?: number) → number — Adds and scales by `scale`.\n",
                     "- `:TryFind`(key: string, limit?: integer) → boolean, [StubFixture.Part](#stubfixturepart) part — Finds a part; see [StubFixture](#stubfixture)`.Bump`.\n",
                     "- `:Load`(url: string, done: fun(arg1: string, arg2: integer)) — Loads `null`-safely.\n",
                     "- `:Stop`(end_: number)\n",
                     "`Slow` = 1, `Fast` = 4",
                 })
            Assert.Contains(line, page);
        // Members that every .NET object inherits would only be noise on the page.
        Assert.DoesNotContain("GetHashCode", page);
        // Rebuilds the link targets from the headings: lower case, with only letters, digits,
        // hyphens and underscores kept. The heading StubFixture.Part thus becomes stubfixturepart.
        var anchors = Regex.Matches(page, @"^## (.+)$", RegexOptions.Multiline)
            .Select(m => new string(m.Groups[1].Value.ToLowerInvariant().Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray())).ToHashSet();
        // Only links within the page are matched, since links to other pages have a file name
        // before the hash sign.
        Assert.All(Regex.Matches(page, @"\]\(#([a-z0-9_-]+)\)").Select(m => m.Groups[1].Value), a => Assert.Contains(a, anchors));
    }

    [Fact]
    public void Zel_docs_writes_the_pages_and_removes_only_its_own_pages_that_are_no_longer_made()
    {
        using var dir = new TempFolder();
        // This file has no generated header, so the command must leave it alone. The next one
        // starts with ApiReference.Header but belongs to no page, so it must go.
        File.WriteAllText(Path.Combine(dir.Path, "notes.md"), "mine\n");
        File.WriteAllText(Path.Combine(dir.Path, "Gone.Namespace.md"), ApiReference.Header + "\n# Gone.Namespace\n");
        var run = ZelProcess.Run("docs", dir.Path);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // A class documented on another page is linked by file name and anchor.
        Assert.Contains("[SceneObject](Zel.Engine.md#sceneobject)", File.ReadAllText(Path.Combine(dir.Path, "zel.proj.md")));
        Assert.False(File.Exists(Path.Combine(dir.Path, "Gone.Namespace.md")));
        Assert.Equal("mine\n", File.ReadAllText(Path.Combine(dir.Path, "notes.md")));
        // The program writes the checked-in pages, the natively compiled one too (ZEL_EXECUTABLE): nothing it documents was trimmed.
        foreach (var page in Directory.GetFiles(Path.Combine(RepositoryRoot(), "docs", "api"), "*.md"))
            Assert.True(File.ReadAllText(page) == File.ReadAllText(Path.Combine(dir.Path, Path.GetFileName(page))), $"{Path.GetFileName(page)} differs from the checked-in page");
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Zel.slnx, so the tests work
    /// from any working directory, and throws when no parent has it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Zel.slnx) was not found above the test folder");
    }
}
