using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The log of the host and the scripts: every kept line goes to a bounded text in memory that the scripts can save;
/// while <see cref="HostFlags.LogShow"/> is on, lines also reach the engine's console and <see cref="LineShown"/>
/// (the on-screen view listens there). The text never grows past its first capacity: above 114,999 characters the
/// oldest 55,000 go, and a line of 5,000 characters or more keeps its first 4,888.
/// </summary>
internal sealed class HostLog(HostFlags flags)
{
    private const int LongLine = 5000;
    private const int LongLineKeeps = 4888;
    private const int TrimAbove = 114999;
    private const int TrimBlock = 55000;
    private const string ColorTag = "<color=yellow>";

    // Room for the largest content: just under the trimming limit, then one cut line and its line feed.
    private readonly StringBuilder _kept = new(120000);

    /// <summary>A line shown while logging is on (kept lines and warnings alike).</summary>
    public event Action<string>? LineShown;

    /// <summary>Every kept line, shown or not (a test runner waits for the game's log lines here).</summary>
    public event Action<string>? LineKept;

    /// <summary>Keeps the line and, while logging is on, writes it to the console and shows it.</summary>
    public void Log(string? line)
    {
        var kept = Keep(line);
        if (!flags.LogShow) return;
        ConsoleLog.Info(kept);
        LineShown?.Invoke(kept);
    }

    /// <summary>Keeps the line only; answers it as kept (cut when long).</summary>
    public string Keep(string? line)
    {
        line ??= "";
        if (line.Length >= LongLine) line = line[..LongLineKeeps];
        if (_kept.Length > TrimAbove) _kept.Remove(0, TrimBlock);
        _kept.Append(line).Append('\n');
        LineKept?.Invoke(line);
        return line;
    }

    /// <summary>While logging is on, writes the line to the console as a warning and shows it; it is not kept.</summary>
    public void Warn(string? line)
    {
        if (!flags.LogShow) return;
        line ??= "";
        ConsoleLog.Warning(line);
        LineShown?.Invoke(line);
    }

    /// <summary>The kept text without the colour tags the scripts put in for the on-screen view.</summary>
    public string TextToSave() => _kept.ToString().Replace(ColorTag, "");

    /// <summary>The kept text's capacity, which appending never grows.</summary>
    public int KeptCapacity => _kept.Capacity;

    public int KeptLength => _kept.Length;
}
