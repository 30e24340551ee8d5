/*
 * Turns a zel command line into one action and an exit code. Main passes the arguments and console
 * writers to Run, which parses them and switches on the type of the command it gets. Running and
 * serving return the code their own classes give, while the private handlers here print a summary
 * line and return 0. Those handlers have no failure code: they throw, and the catch chain in Run
 * turns the exception into a message and a code.
 */
using Zel.Build;
using Zel.Engine;

namespace Zel.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("Main entered");
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command. User mistakes end as one line on <paramref name="stderr"/> and exit code 1; a bad command line, 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Parsing happens inside the try, so a UsageError thrown there also ends in the usage
            // text and exit code 2.
            switch (CommandLine.Parse(args))
            {
                case HelpCommand:
                    stdout.Write(CommandLine.Usage);
                    return 0;
                case BuildCommand build:
                    return BuildGame(build, stdout);
                case RunCommand run:
                    return new GameRunner(new HostStarter(), stdout, stderr).Run(run);
                case ServeCommand serve:
                    return DevServers.Serve(serve, stdout, stderr);
                case NewCommand create:
                    return NewGame(create, stdout);
                case StubsCommand stubs:
                    return WriteStubs(stubs, stdout);
                default:
                    // A command type added to the parser needs a case above; without one it lands
                    // here and ends as an "unexpected" error with code 1.
                    throw new InvalidOperationException("A command without a handler");
            }
        }
        catch (UsageError e)
        {
            stderr.WriteLine("zel: " + e.Message);
            stderr.Write(CommandLine.Usage);
            return 2;
        }
        catch (Exception e) when (e is UserError or BuildException or BundleException or InvalidDataException)
        {
            stderr.WriteLine("zel: " + OneLine(e.Message));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk, a read-only file system, a name too long: the file system's own words say which file.
            stderr.WriteLine("zel: " + OneLine(e.Message));
            return 1;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"zel: unexpected {e.GetType().Name}: {OneLine(e.Message)}; run with --log for details");
            // Looks at the raw arguments, so --log works wherever it stands, even when parsing
            // itself threw.
            if (args.Contains("--log")) stderr.WriteLine(e);
            return 1;
        }
    }

    /// <summary>
    /// Keeps an error to one console line: "a\nb" prints as "a b".
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    private static int NewGame(NewCommand create, TextWriter stdout)
    {
        var folder = GameScaffold.Create(create.Name);
        stdout.WriteLine($"made {folder}: play it with zel run {ShellWords.Quote(create.Name)} (add --live to see each save in the running game)");
        return 0;
    }

    private static int WriteStubs(StubsCommand stubs, TextWriter stdout)
    {
        // A relative output resolves against the current directory, so the message shows a full
        // path.
        var folder = Path.GetFullPath(stubs.Output ?? EditorStubs.DefaultFolder);
        var count = EditorStubs.Write(folder);
        stdout.WriteLine($"wrote {count} stub files into {folder}; point the Lua language server at it (a game's .luarc.json: \"workspace.library\")");
        return 0;
    }

    private static int BuildGame(BuildCommand build, TextWriter stdout)
    {
        var output = build.Output ?? GameLocator.DefaultOutput(build.Source);
        var result = new GameBuilder(new ConsoleBuildLog(stdout)).Build(build.Source, output, build.Force);
        // Left out at zero; two removed files give ", 2 removed".
        var removed = result.Removed.Count > 0 ? $", {result.Removed.Count} removed" : "";
        stdout.WriteLine($"built {result.Settings.Name} into {result.OutputFolder}: {result.Rebuilt.Count} made, {result.UpToDate.Count} up to date{removed}");
        return 0;
    }
}
