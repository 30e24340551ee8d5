/*
 * Writes events with EventJournal into a fresh temporary folder and reads the file back as lines
 * of JSON. The journal is disposed before the reading, and a new journal on the same folder
 * continues the same file. Dispose removes the folder after a test.
 */
using System.Text.Json;
using Zel.Services;

namespace ServicesTests;

public sealed class EventJournalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zel-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Events_from_many_threads_land_as_whole_lines_each_one_object_with_its_four_members()
    {
        using (var journal = new EventJournal(_folder))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 500; i++)
                {
                    if (i % 2 == 0) journal.Write("analytics", $"t{t}", $"t{t}", i);
                    else journal.Write("attribution", "名前 \"q\"", new Dictionary<string, string> { [$"t{t}"] = i.ToString() });
                }
            });
        }
        var lines = File.ReadAllLines(Path.Combine(_folder, EventJournal.FileName));
        // 8 workers times 500 events; half of each worker's 500 carry its own name, hence the 250
        // for t3 below.
        Assert.Equal(4000, lines.Length);
        foreach (var line in lines)
        {
            var o = JsonDocument.Parse(line).RootElement;
            Assert.Equal(new[] { "time", "service", "name", "parameters" }, o.EnumerateObject().Select(p => p.Name));
            Assert.True(o.GetProperty("time").TryGetDateTime(out _));
        }
        // Non-ASCII letters stay as they are while quotes are escaped.
        Assert.Contains(lines, l => l.Contains("\"name\":\"名前 \\\"q\\\"\""));
        Assert.Equal(250, lines.Count(l => l.Contains("\"name\":\"t3\"")));
    }

    [Fact]
    public void A_journal_appends_to_the_file_of_an_earlier_run_and_drops_events_after_disposal()
    {
        using (var first = new EventJournal(_folder)) first.Write("social", "activateApp", []);
        var second = new EventJournal(_folder);
        second.Write("social", "activateApp", []);
        second.Dispose();
        // A write after Dispose must not throw and must add no line, so the count stays at two.
        second.Write("social", "late", []);
        Assert.Equal(2, File.ReadAllLines(second.FilePath).Length);
    }
}
