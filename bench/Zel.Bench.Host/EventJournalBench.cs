using BenchmarkDotNet.Attributes;
using Zel.Services;

namespace HostBench;

/// <summary>10,000 analytics events written to the JSON-lines journal (one unbuffered write per line, so
/// a killed process leaves whole lines), next to the floor of formatting the same lines in memory.</summary>
[MemoryDiagnoser]
public class EventJournalBench
{
    private const int Events = 10_000;

    private string _dir = "";
    private EventJournal _journal = null!;
    private string[] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-journal-" + Guid.NewGuid().ToString("N"));
        _journal = new EventJournal(_dir);
        _names = Enumerable.Range(0, Events).Select(i => "level_" + (i % 50)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _journal.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "floor: format 10,000 lines in memory")]
    public int FormatOnly()
    {
        int length = 0;
        for (int i = 0; i < Events; i++)
            length += string.Concat("{\"time\":\"", DateTime.UtcNow.ToString("O"), "\",\"service\":\"analytics\",\"name\":\"", _names[i],
                "\",\"parameters\":{\"", _names[i], "\":", i.ToString(), "}}\n").Length;
        return length;
    }

    [Benchmark(Description = "journal: write 10,000 analytics events")]
    public void WriteEvents()
    {
        for (int i = 0; i < Events; i++) _journal.Write("analytics", _names[i], _names[i], i);
    }
}
