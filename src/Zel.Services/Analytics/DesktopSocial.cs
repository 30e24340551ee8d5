namespace Zel.Services;

/// <summary>The desktop social client: initialises on a worker thread, app activations go to the journal.</summary>
public sealed class DesktopSocial(EventJournal journal) : ISocialClient
{
    public const string Service = "social";

    private volatile bool _initialized;

    public bool IsInitialized => _initialized;

    public void Initialize(Action completed) => Worker.Run("social initialisation", () =>
    {
        _initialized = true;
        journal.Write(Service, "initialize", []);
        completed();
    });

    public void ActivateApp() => journal.Write(Service, "activateApp", []);
}
