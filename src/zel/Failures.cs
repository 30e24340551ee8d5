using Zel.Build;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>How a command's failure reaches the user: a mistake as one line and exit code 1, a command line that does not
/// parse as its line and the usage (exit code 2), an unexpected fault as one line (its trace with --log).</summary>
public static class Failures
{
    /// <param name="offersLog">Whether the program takes --log, which an unexpected fault's line then points to (a
    /// player build does not).</param>
    public static int Guard(Func<int> command, IReadOnlyList<string> args, TextWriter stderr, string usage, string program = "zel", bool offersLog = true)
    {
        try
        {
            return command();
        }
        catch (UsageError e)
        {
            stderr.WriteLine($"{program}: {e.Message}");
            stderr.Write(usage);
            return 2;
        }
        catch (Exception e) when (e is UserError or BuildException or BundleException or InvalidDataException)
        {
            stderr.WriteLine($"{program}: {OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk, a read-only file system, a name too long: the file system's own words say which file.
            stderr.WriteLine($"{program}: {OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{program}: unexpected {e.GetType().Name}: {OneLine(e.Message)}{(offersLog ? "; run with --log for details" : "")}");
            if (offersLog && args.Contains("--log")) stderr.WriteLine(e);
            return 1;
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
