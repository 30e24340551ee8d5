using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>
/// The zel program running a game with <c>--drive</c>: the test sends commands to its standard input
/// and waits for the lines the game prints, as a player who reads the screen before clicking.
/// </summary>
public sealed class DrivenGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _seen = new();
    private readonly StringBuilder _stderr = new();

    public DrivenGame(params string[] args) : this(args, display: null) { }

    /// <summary>The game with DISPLAY set to <paramref name="display"/> (null: as the test has it).</summary>
    public DrivenGame(string[] args, string? display)
    {
        var psi = ZelProcess.StartInfo([.. args, "--drive"]);
        psi.RedirectStandardInput = true;
        psi.WorkingDirectory = AppContext.BaseDirectory;
        if (display != null) psi.Environment["DISPLAY"] = display;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) _lines.Add(line); else _lines.CompleteAdding(); };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (_stderr)
            {
                _stderr.AppendLine(line);
                Monitor.PulseAll(_stderr);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, for failure messages and later checks.</summary>
    public string Output => _seen.ToString();

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for a printed line that matches; answers its match.</summary>
    public Match WaitFor(string pattern)
    {
        var regex = new Regex(pattern);
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"no line matching /{pattern}/ within {Patience.TotalSeconds} s:\n{Output}\nstderr:\n{Stderr}");
            _seen.AppendLine(line);
            var match = regex.Match(line);
            if (match.Success) return match;
        }
    }

    /// <summary>Sends the command and waits for the line it should bring.</summary>
    public Match Do(string command, string pattern)
    {
        Send(command);
        return WaitFor(pattern);
    }

    /// <summary>Lets <paramref name="seconds"/> pass on the game's unscaled clock, which its tweens and timers run on
    /// (never faster than the wall clock: a loaded machine's slow frames stretch both alike).</summary>
    public void Wait(double seconds)
    {
        var text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Do("wait " + text, "^zel: waited " + Regex.Escape(text) + "$");
    }

    /// <summary>Writes the frame as PNG and waits until it is on disk.</summary>
    public void Shot(string path) => Do("shot " + path, "^zel: shot " + Regex.Escape(path) + "$");

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Waits until standard error holds <paramref name="text"/>, from the start of the run.</summary>
    public void WaitForStderr(string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (_stderr)
        {
            while (!_stderr.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_stderr, left) && !_stderr.ToString().Contains(text, StringComparison.Ordinal))
                    throw new Xunit.Sdk.XunitException($"standard error did not show \"{text}\" within {Patience.TotalSeconds} s:\n{_stderr}\nstdout:\n{Output}");
            }
        }
    }

    /// <summary>Quits through the game's quit path and answers the exit code; the rest of the output is read.</summary>
    public int Quit()
    {
        Send("quit");
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("zel did not quit within 30 s:\n" + Output);
        _process.WaitForExit();
        foreach (var line in _lines.GetConsumingEnumerable()) _seen.AppendLine(line);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
