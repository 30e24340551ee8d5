using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The scripts' log: every kept line goes to a bounded text in memory that the scripts can save, and while
/// <see cref="GameConfig.logShow"/> is on, lines also reach the engine's console and the on-screen view built on
/// demand from the resource "ui_log". Forwards to the running host's <see cref="HostLog"/> and <see cref="LogView"/>.
/// </summary>
public static class GameLog
{
    /// <summary>Keeps the line and, while logging is on, writes it to the console and shows it.</summary>
    public static void setLog(string str) => Running<HostLog>.Instance.Log(str);

    /// <summary>Keeps the line only.</summary>
    public static void setLogNoOutput(string str) => Running<HostLog>.Instance.Keep(str);

    /// <summary>While logging is on, writes the line to the console as a warning and shows it; it is not kept.</summary>
    public static void setWarning(string str) => Running<HostLog>.Instance.Warn(str);

    /// <summary>Allows or forbids showing lines in the on-screen view; the console still gets them.</summary>
    public static void setViewShow(bool isPanelShowLog) => Running<LogView>.Instance.Enabled = isPanelShowLog;

    /// <summary>Writes the kept text to <paramref name="path"/> without the colour tags scripts put in for the view.</summary>
    public static void saveLog(string path) => Running<HostFiles>.Instance.SaveFile(path, Running<HostLog>.Instance.TextToSave());

    /// <summary>The view's root, built when there is none (null when it cannot be built now). It holds the last kept
    /// lines whether or not logging is on, so a game can show the log on a key of its own.</summary>
    public static Transform? getTrans() => Running<LogView>.Instance.Root();
}
