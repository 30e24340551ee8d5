/*
 * Turns a command line into one command, runs its handler and returns the process exit code. Main
 * passes the console's writers to Run, which parses inside the delegate given to Failures.Guard,
 * so a parsing failure passes through the same guard as a failing handler. The type of the parsed
 * command picks the handler: the private methods here print a result line or the usage and return
 * 0, while the runner classes supply their own code. A new command type needs an arm in that
 * switch, or it ends in the InvalidOperationException.
 */
using Zel.Build;
using Zel.Cli.Export;
using Zel.Engine;

namespace Zel.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        // Marked before Run, so parsing and the command's own work come after this point.
        StartupMarks.Mark("Main entered");
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command. User mistakes end as one line on <paramref name="stderr"/> and exit code 1; a bad command line, 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Failures.Guard(() => CommandLine.Parse(args) switch
        {
            HelpCommand => Help(stdout),
            BuildCommand build => BuildGame(build, stdout),
            RunCommand run => new GameRunner(new HostStarter(), stdout, stderr).Run(run),
            ServeCommand serve => DevServers.Serve(serve, stdout, stderr),
            NewCommand create => NewGame(create, stdout),
            StubsCommand stubs => WriteStubs(stubs, stdout),
            DocsCommand docs => WriteDocs(docs, stdout),
            ExportCommand export => new GameExporter(stdout).Export(export),
            TestCommand test => new TestRunner(stdout).Run(test),
            ReplayCommand replay => new ReplayRunner(stdout).Run(replay),
            _ => throw new InvalidOperationException("A command without a handler"),
        }, args, stderr, CommandLine.Usage);

    private static int Help(TextWriter stdout)
    {
        stdout.Write(CommandLine.Usage);
        return 0;
    }

    /// <summary>
    /// The hint repeats the name as typed, shell-quoted so that a name with spaces still pastes as
    /// one argument.
    /// </summary>
    private static int NewGame(NewCommand create, TextWriter stdout)
    {
        var folder = GameScaffold.Create(create.Name);
        stdout.WriteLine($"made {folder}: play it with zel run {ShellWords.Quote(create.Name)} (add --live to see each save in the running game)");
        return 0;
    }

    private static int WriteStubs(StubsCommand stubs, TextWriter stdout)
    {
        // A relative output resolves against the current directory, and the message then shows the
        // absolute folder.
        var folder = Path.GetFullPath(stubs.Output ?? EditorStubs.DefaultFolder);
        var count = EditorStubs.Write(folder);
        stdout.WriteLine($"wrote {count} stub files into {folder}; point the Lua language server at it (a game's .luarc.json: \"workspace.library\")");
        return 0;
    }

    private static int WriteDocs(DocsCommand docs, TextWriter stdout)
    {
        var folder = Path.GetFullPath(docs.Output ?? ApiDocs.DefaultFolder);
        var count = ApiDocs.Write(folder);
        stdout.WriteLine($"wrote the API reference, {count} pages, into {folder} (start at {ApiReference.IndexFile})");
        return 0;
    }

    /// <summary>
    /// Removals are reported only when there are some: 3 rebuilt, 5 current and 0 removed ends at
    /// "3 made, 5 up to date".
    /// </summary>
    private static int BuildGame(BuildCommand build, TextWriter stdout)
    {
        var output = build.Output ?? GameLocator.DefaultOutput(build.Source);
        var result = new GameBuilder(new ConsoleBuildLog(stdout), HostComponents.Catalog).Build(build.Source, output, build.Force);
        var removed = result.Removed.Count > 0 ? $", {result.Removed.Count} removed" : "";
        stdout.WriteLine($"built {result.Settings.Name} into {result.OutputFolder}: {result.Rebuilt.Count} made, {result.UpToDate.Count} up to date{removed}");
        return 0;
    }
}
