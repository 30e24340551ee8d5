namespace Zel.Services;

/// <summary>The attribution service's client. Its callbacks reach the component
/// <see cref="AttributionCallbacks"/> on the scene object named at <see cref="Initialize"/>.</summary>
public interface IAttributionClient
{
    void SetDeveloperKey(string key);
    void SetAppId(string appId);
    void Initialize(string developerKey, string callbackObjectName);
    void TrackEvent(string name, IReadOnlyDictionary<string, string> values);
}
