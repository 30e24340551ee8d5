using Zel.Engine;

namespace Zel.Services;

/// <summary>The attribution client's receiver of its answers (conversion data, attribution results), which
/// the desktop client only logs.</summary>
public sealed class AttributionCallbacks : Behaviour
{
    public void onConversionDataSuccess(string data) => ConsoleLog.Info("attribution conversion data: " + data);
    public void onConversionDataFail(string error) => ConsoleLog.Warning("attribution conversion data failed: " + error);
}
