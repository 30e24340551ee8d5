using System.Text.Json;
using Zel.Engine;

namespace zel.proj;

/// <summary>The receiver of the native side's messages on the scene object "RootObject": it hands them
/// to <see cref="SDKUtil"/>. A malformed message throws here and changes nothing.</summary>
public sealed class SDKMono : Behaviour
{
    public void AndroidConfig(string arg) => SDKUtil.instance.gotAndroidConfig(arg);

    public void loginCall(string arg)
    {
        using var doc = JsonDocument.Parse(arg);
        var root = doc.RootElement;
        var rs = SdkJson.Text(root, "rs", "login answer");
        SDKUtil.instance.exeStrCall(rs == "succ" ? SdkJson.Text(root, "uid", "login answer") : "fail");
    }

    public void adCall(string arg)
    {
        using var doc = JsonDocument.Parse(arg);
        SDKUtil.instance.exeStrCall(SdkJson.Text(doc.RootElement, "rs", "ad answer"));
    }
}
