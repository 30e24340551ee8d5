using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The log of the host and the scripts: every kept line goes to a bounded text in memory that the scripts can save;
/// while <see cref="HostFlags.LogShow"/> is on, lines also reach the engine's console and are shown (the on-screen
/// view listens to <see cref="LineShown"/> and <see cref="WarningShown"/>, and to <see cref="LineKept"/>, since it
/// can show the kept lines whether or not logging is on). The text never grows past its first capacity: above 114,999 characters the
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

    /// <summary>Every kept line (as kept: cut when long), whether or not logging is on.</summary>
    public event Action<string>? LineKept;

    /// <summary>A kept line shown while logging is on; <see cref="LineKept"/> has heard it just before.</summary>
    public event Action<string>? LineShown;

    /// <summary>A warning shown while logging is on; warnings are not kept.</summary>
    public event Action<string>? WarningShown;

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
        WarningShown?.Invoke(line);
    }

    /// <summary>Something went wrong that the game maker must hear of (a dropped download, a missing sound): written to the
    /// console as a warning whether or not logging is on, shown while it is; it is not kept.</summary>
    public void Fault(string line)
    {
        ConsoleLog.Warning(line);
        if (flags.LogShow) WarningShown?.Invoke(line);
    }

    /// <summary>The kept text without the colour tags the scripts put in for the on-screen view.</summary>
    public string TextToSave() => _kept.ToString().Replace(ColorTag, "");

    /// <summary>The last whole lines of the kept text, at most <paramref name="maxChars"/> characters of them.</summary>
    public string Tail(int maxChars)
    {
        int start = _kept.Length - maxChars;
        if (start <= 0) return _kept.ToString();
        // Begin after the line feed that ends the line the cut falls in (or at the cut when it falls on a line's start).
        if (_kept[start - 1] != '\n')
        {
            while (start < _kept.Length && _kept[start] != '\n') start++;
            start++;
        }
        return start >= _kept.Length ? "" : _kept.ToString(start, _kept.Length - start);
    }

    /// <summary>The kept text's capacity, which appending never grows.</summary>
    public int KeptCapacity => _kept.Capacity;

    public int KeptLength => _kept.Length;
}
