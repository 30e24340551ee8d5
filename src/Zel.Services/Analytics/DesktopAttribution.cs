namespace Zel.Services;

/// <summary>The desktop attribution client: its start and its events go to the journal (the developer key
/// never does: only whether one is set).</summary>
public sealed class DesktopAttribution(EventJournal journal) : IAttributionClient
{
    public const string Service = "attribution";

    private string _appId = "";
    private string _developerKey = "";

    public void SetDeveloperKey(string key) => _developerKey = key;

    public void SetAppId(string appId) => _appId = appId;

    public void Initialize(string developerKey, string callbackObjectName) =>
        journal.Write(Service, "start", new Dictionary<string, string>
        {
            ["appId"] = _appId,
            ["developerKey"] = developerKey.Length == 0 && _developerKey.Length == 0 ? "missing" : "set",
            ["callbackObject"] = callbackObjectName,
        });

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => journal.Write(Service, name, values);
}
