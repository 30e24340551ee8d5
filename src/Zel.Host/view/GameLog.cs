using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The log of the host and the scripts: every kept line goes to a bounded text in memory, and while
/// <see cref="GameConfig.logShow"/> is on, shown lines also reach the engine's console.
/// </summary>
public static class GameLog
{
    private const int LongLine = 5000;
    private const int LongLineKeeps = 4888;
    private const int TrimAbove = 114999;
    private const int TrimBlock = 55000;

    private static readonly StringBuilder _logStr = new(120000);

    /// <summary>Keeps the line and, while logging is on, writes it to the console.</summary>
    public static void setLog(string str)
    {
        str = _keep(str);
        if (GameConfig.logShow) ConsoleLog.Info(str);
    }

    /// <summary>Keeps the line only.</summary>
    public static void setLogNoOutput(string str) => _keep(str);

    /// <summary>While logging is on, writes the line to the console as a warning; it is not kept.</summary>
    public static void setWarning(string str)
    {
        if (GameConfig.logShow) ConsoleLog.Warning(str ?? "");
    }

    private static string _keep(string? str)
    {
        str ??= "";
        if (str.Length >= LongLine) str = str[..LongLineKeeps];
        if (_logStr.Length > TrimAbove) _logStr.Remove(0, TrimBlock);
        _logStr.Append(str).Append('\n');
        return str;
    }
}
