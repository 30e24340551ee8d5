using Zel.Build;
using Zel.Lua;

namespace Zel.Cli;

/// <summary>
/// <c>zel test GAME [PATTERN]</c>: builds the game, lists the tests of its test files and runs each in a fresh start
/// of the game, headless (<see cref="TestSession"/>). One line per test ("ok" or "FAIL", with the failure and the
/// game's last log lines under a failure), then "N passed, N failed"; exit code 1 when any failed. With
/// <c>--junit FILE</c> the outcomes are also written as a JUnit report.
/// </summary>
public sealed class TestRunner(TextWriter stdout)
{
    /// <summary>Log lines shown under a failed test (all of them with --log, as they come).</summary>
    public const int LogLinesShown = 20;

    public int Run(TestCommand command)
    {
        // A report that cannot be written says so before the tests run, not after.
        var junitPath = command.JUnit is { } report ? Path.GetFullPath(report) : null;
        if (junitPath != null && (Directory.Exists(junitPath) || !Directory.Exists(Path.GetDirectoryName(junitPath))))
            throw new UserError($"{command.JUnit}: --junit needs a file in a folder that exists");
        var source = GameLocator.SourceFolderOf(command.Game)
            ?? throw new UserError($"{command.Game}: zel test needs the game's source folder, where its tests are (tests/**/{TestCatalog.FilePattern}), not a built one");
        var built = GameLocator.Prepare(command.Game, new ConsoleBuildLog(stdout));
        var settings = GameSettings.Load(Path.Combine(built, GameSettings.FileName));
        var files = TestCatalog.Files(source);
        if (files.Count == 0)
            throw new UserError($"{command.Game}: no tests: a test file is {TestCatalog.Folder}/**/{TestCatalog.FilePattern} in the game's folder (zel new makes one to start from)");

        var outcomes = new List<TestOutcome>();
        var tests = new List<GameTest>();
        foreach (var file in files)
        {
            try { tests.AddRange(TestCatalog.List(source, file)); }
            catch (LuaException e)
            {
                // A file whose tests cannot be listed counts as one failed test under its own name.
                outcomes.Add(new TestOutcome(new GameTest(file, "(its tests could not be listed)", null, 0), TestModule.Readable(e.Message), TimeSpan.Zero, 0, []));
            }
        }
        bool Chosen(GameTest t) => command.Pattern is not { } pattern || t.FullName.Contains(pattern, StringComparison.OrdinalIgnoreCase);
        var chosen = tests.Where(Chosen).ToList();
        outcomes.RemoveAll(o => !Chosen(o.Test));
        if (chosen.Count == 0 && outcomes.Count == 0)
            throw new UserError(command.Pattern is null
                ? $"{command.Game}: its test files declare no tests (t.test(name, function() ... end))"
                : $"no test matches \"{command.Pattern}\" (of {tests.Count}: a test runs when its \"file: name\" holds the text)");

        stdout.WriteLine($"testing {settings.Name}: {Count(chosen.Count, "test")} of {Count(files.Count, "file")}");
        foreach (var failed in outcomes) Report(failed);
        var pictures = new PictureShelf(source, command.UpdatePictures);
        var sourceFiles = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        IReadOnlyList<string> SourceLines(string file)
        {
            lock (sourceFiles)
            {
                if (sourceFiles.TryGetValue(file, out var lines)) return lines;
                var path = Path.Combine(source, file);
                return sourceFiles[file] = File.Exists(path) ? File.ReadAllLines(path) : [];
            }
        }
        foreach (var test in chosen)
        {
            var outcome = new TestSession(built, settings, source, pictures, SourceLines, command.Log ? stdout : null).Run(test);
            outcomes.Add(outcome);
            Report(outcome);
        }
        foreach (var stored in pictures.Stored) stdout.WriteLine($"stored {stored}");
        if (command.JUnit is { } junit)
        {
            JUnitReport.Write(path: junitPath!, settings.Name, outcomes);
            stdout.WriteLine($"wrote the JUnit report {junit}");
        }
        int failures = outcomes.Count(o => !o.Passed);
        stdout.WriteLine($"{outcomes.Count - failures} passed, {failures} failed");
        return failures > 0 ? 1 : 0;
    }

    private void Report(TestOutcome outcome)
    {
        var took = outcome.Frames == 0 ? "" : $" ({outcome.Took.TotalSeconds:0.00} s, {outcome.Frames} frames)";
        if (outcome.Passed)
        {
            stdout.WriteLine($"ok    {outcome.Test.FullName}{took}");
            return;
        }
        stdout.WriteLine($"FAIL  {outcome.Test.FullName}{took}");
        foreach (var line in outcome.Failure!.Split('\n')) stdout.WriteLine("      " + line.TrimEnd());
        if (outcome.Log.Count == 0) return;
        var shown = outcome.Log.Skip(Math.Max(0, outcome.Log.Count - LogLinesShown)).ToList();
        stdout.WriteLine(shown.Count < outcome.Log.Count
            ? $"      the game's last {shown.Count} of {outcome.Log.Count} log lines (--log shows them all as they come):"
            : "      the game's log:");
        foreach (var line in shown.SelectMany(l => l.Split('\n'))) stdout.WriteLine("      | " + line.TrimEnd());
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
