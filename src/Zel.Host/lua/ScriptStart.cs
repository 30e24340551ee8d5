namespace zel.proj;

/// <summary>
/// Whether the scripts' last start got through: the entry module loaded and "gameInit" returned. The engine only
/// logs a failed start and keeps running frames, so the command line asks here afterwards to end with an error.
/// </summary>
internal sealed class ScriptStart
{
    /// <summary>The first line of the error that stopped the last start; null when it got through.</summary>
    public string? Failure { get; private set; }

    public void Run(Action start)
    {
        Failure = null;
        try
        {
            start();
        }
        catch (Exception e)
        {
            var message = e.Message.Split('\n', 2)[0].Trim();
            Failure = $"{e.GetType().Name}: {message}";
            throw;
        }
    }
}
