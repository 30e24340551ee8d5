using System.Globalization;
using System.Text;
using System.Xml;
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
            new XAttribute("name", Clean(gameName)),
            new XAttribute("tests", outcomes.Count),
            new XAttribute("failures", outcomes.Count(o => !o.Passed)),
            new XAttribute("time", Seconds(outcomes.Aggregate(TimeSpan.Zero, (t, o) => t + o.Took))));
        foreach (var file in outcomes.GroupBy(o => o.Test.File))
        {
            var suite = new XElement("testsuite",
                new XAttribute("name", Clean(file.Key)),
                new XAttribute("tests", file.Count()),
                new XAttribute("failures", file.Count(o => !o.Passed)),
                new XAttribute("time", Seconds(file.Aggregate(TimeSpan.Zero, (t, o) => t + o.Took))));
            foreach (var outcome in file)
            {
                var testCase = new XElement("testcase",
                    new XAttribute("name", Clean(outcome.Test.Name)),
                    new XAttribute("classname", Clean(outcome.Test.File)),
                    new XAttribute("time", Seconds(outcome.Took)));
                if (outcome.Failure is { } failure)
                {
                    testCase.Add(new XElement("failure", new XAttribute("message", Clean(failure.Split('\n', 2)[0])), Clean(failure)));
                    testCase.Add(new XElement("system-out", Clean(string.Join('\n', outcome.Log))));
                }
                suite.Add(testCase);
            }
            suites.Add(suite);
        }
        var text = new XDocument(new XDeclaration("1.0", "utf-8", null), suites).Declaration + "\n" + suites + "\n";
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    // XML 1.0 has no room for most control characters, for U+FFFE and U+FFFF or for half a surrogate pair, which a
    // game's names, failures and log may hold: they are left out.
    private static string Clean(string text)
    {
        var kept = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i])) kept.Append(text[i]).Append(text[++i]);
            else if (XmlConvert.IsXmlChar(text[i])) kept.Append(text[i]);
        }
        return kept.ToString();
    }
}
