using System.Globalization;
using System.Xml.Linq;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>The outcomes as a JUnit XML report, the form CI services read: one suite per test file, one case per test,
/// a failure's text and the game's log lines of a failed test.</summary>
internal static class JUnitReport
{
    public static void Write(string path, string gameName, IReadOnlyList<TestOutcome> outcomes)
    {
        var suites = new XElement("testsuites",
            new XAttribute("name", gameName),
            new XAttribute("tests", outcomes.Count),
            new XAttribute("failures", outcomes.Count(o => !o.Passed)),
            new XAttribute("time", Seconds(outcomes.Aggregate(TimeSpan.Zero, (t, o) => t + o.Took))));
        foreach (var file in outcomes.GroupBy(o => o.Test.File))
        {
            var suite = new XElement("testsuite",
                new XAttribute("name", file.Key),
                new XAttribute("tests", file.Count()),
                new XAttribute("failures", file.Count(o => !o.Passed)),
                new XAttribute("time", Seconds(file.Aggregate(TimeSpan.Zero, (t, o) => t + o.Took))));
            foreach (var outcome in file)
            {
                var testCase = new XElement("testcase",
                    new XAttribute("name", outcome.Test.Name),
                    new XAttribute("classname", outcome.Test.File),
                    new XAttribute("time", Seconds(outcome.Took)));
                if (outcome.Failure is { } failure)
                {
                    testCase.Add(new XElement("failure", new XAttribute("message", failure.Split('\n', 2)[0]), Clean(failure)));
                    testCase.Add(new XElement("system-out", Clean(string.Join('\n', outcome.Log))));
                }
                suite.Add(testCase);
            }
            suites.Add(suite);
        }
        var text = new XDocument(new XDeclaration("1.0", "utf-8", null), suites).Declaration + "\n" + suites + "\n";
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    // XML 1.0 has no room for most control characters, which a game's log may hold.
    private static string Clean(string text) =>
        string.Concat(text.Where(c => c is '\n' or '\t' or '\r' || c >= ' '));
}
