namespace Zel.Engine;

/// <summary>
/// What the console prints of lines that repeat, such as an error every frame: the first of a run is printed
/// whole; the same line again within <see cref="WindowSeconds"/> is counted instead, and once a window has passed
/// the count comes out as one line (the message's first line and how many more there were). A line that stops
/// repeating (none for a whole window) has its last count printed when that window is due, then is forgotten, so
/// its next occurrence prints whole again. At most <see cref="Capacity"/> different lines are followed at once; others print as
/// they come. Not thread-safe: the console log calls it under its lock.
/// </summary>
public sealed class RepeatedLines(double windowSeconds = 1, int capacity = 64)
{
    private sealed class Run(double start)
    {
        public double Start = start, Last = start;
        public int More;
    }

    private readonly Dictionary<(LogLevel, string), Run> _runs = new();
    private readonly List<(LogLevel, string)> _expired = new();
    private double _nextDue = double.PositiveInfinity;

    public double WindowSeconds => windowSeconds;
    public int Capacity => capacity;

    /// <summary>A line logged at <paramref name="now"/> (seconds): adds to <paramref name="print"/> what is to be
    /// printed, the counts now due first.</summary>
    public void Take(LogLevel level, string message, double now, List<(LogLevel Level, string Text)> print)
    {
        Due(now, print);
        if (_runs.TryGetValue((level, message), out var run))
        {
            run.More++;
            run.Last = now;
            return;
        }
        print.Add((level, message));
        if (_runs.Count >= capacity) return;
        _runs[(level, message)] = new Run(now);
        _nextDue = Math.Min(_nextDue, now + windowSeconds);
    }

    /// <summary>Adds the counts whose window has passed by <paramref name="now"/>; cheap when none is due.</summary>
    public void Due(double now, List<(LogLevel Level, string Text)> print)
    {
        if (now < _nextDue) return;
        _nextDue = double.PositiveInfinity;
        foreach (var (key, run) in _runs)
        {
            if (now - run.Start < windowSeconds)
            {
                _nextDue = Math.Min(_nextDue, run.Start + windowSeconds);
                continue;
            }
            if (run.More == 0)
            {
                _expired.Add(key);
                continue;
            }
            print.Add((key.Item1, Count(key.Item2, run.More, now - run.Start)));
            if (now - run.Last >= windowSeconds)
            {
                _expired.Add(key);
                continue;
            }
            run.Start = now;
            run.More = 0;
            _nextDue = Math.Min(_nextDue, now + windowSeconds);
        }
        foreach (var key in _expired) _runs.Remove(key);
        _expired.Clear();
    }

    /// <summary>Adds every count not printed yet and forgets every run (the program is ending).</summary>
    public void Flush(double now, List<(LogLevel Level, string Text)> print)
    {
        foreach (var (key, run) in _runs)
            if (run.More > 0) print.Add((key.Item1, Count(key.Item2, run.More, now - run.Start)));
        _runs.Clear();
        _nextDue = double.PositiveInfinity;
    }

    private static string Count(string message, int more, double seconds)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        var first = end < 0 ? message : message[..end];
        return $"{first} ({more} more {(more == 1 ? "time" : "times")} in {seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s)";
    }
}
