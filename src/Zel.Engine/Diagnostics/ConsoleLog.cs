namespace Zel.Engine;

/// <summary>
/// The engine's console log. Lines go to standard output (errors to standard error). Switching the
/// log off silences information and warnings; errors are always written, so a failure is never
/// silent. Listeners see every line either way, so tools and tests can watch.
/// Safe to call from any thread.
/// </summary>
public static class ConsoleLog
{
    private static readonly object Gate = new();
    private static volatile bool _enabled = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    public static bool Enabled { get => _enabled; set => _enabled = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (_enabled || level == LogLevel.Error)
        {
            lock (Gate)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(level switch
                {
                    LogLevel.Warning => "[warning] " + message,
                    LogLevel.Error => "[error] " + message,
                    _ => message,
                });
            }
        }
        LineLogged?.Invoke(level, message);
    }
}
