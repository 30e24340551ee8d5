using System.Text.Encodings.Web;
using System.Text.Json;
using Zel.Engine;
using Zel.Services;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The bridge to the phone's native login and ads: every request goes as JSON to one entry method of the
/// native object the configuration names; the answers come back as messages to "RootObject", whose
/// <see cref="SDKMono"/> hands them here. Until the configuration has arrived the latest login or ad
/// request is held back, and replayed when it comes.
/// </summary>
public sealed class SDKUtil
{
    /// <summary>The running host's bridge.</summary>
    public static SDKUtil instance => Running<SDKUtil>.Instance;

    private const string NodeName = "RootObject";
    private const string LoginName = "login";
    private const string PlayAdName = "playAd";

    private static readonly JsonWriterOptions RequestWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public bool hasThird;
    public bool hasAD;
    public string paramExThird = "";
    public string paramExAD = "";

    private LFuncString? _strCall;
    private bool _gotCfgFlag;
    private string _cacheFuncName = "";
    private object?[] _cahcheFuncParams = [];
    private string _javaDefaultFuncName = "";
    private INativeObject? _jo;

    internal SDKUtil() { }

    /// <summary>Takes the native side's configuration. Bad JSON, a missing or non-text key, or a native
    /// object that does not exist throw, and the bridge stays as it was (unconfigured).</summary>
    public void gotAndroidConfig(string jsonStr)
    {
        ConsoleLog.Info("fenra gotAndroidConfig: " + jsonStr);
        var config = ReadConfig(jsonStr);
        var jo = NativeServices.NativeClasses.GetStaticObject(config["javaObjName"], config["javaObjInstanceName"]);
        _javaDefaultFuncName = config["javaDefaultFuncName"];
        hasThird = config["hasThird"] == "true";
        hasAD = config["hasAD"] == "true";
        paramExThird = config["paramExThird"];
        paramExAD = config["paramExAD"];
        _jo = jo;
        _gotCfgFlag = true;
        if (_cacheFuncName.Length == 0) return;
        var name = _cacheFuncName;
        var args = _cahcheFuncParams;
        if (name == LoginName) login((LFuncString?)args[0], (string?)args[1]);
        else playAd((LFuncString?)args[0], (string?)args[1], (string?)args[2]);
        _cacheFuncName = "";
    }

    public void login(LFuncString? call, string? param)
    {
        if (!_gotCfgFlag)
        {
            HoldBack(LoginName, [call, param]);
            return;
        }
        if (!hasThird) return;
        _strCall = call;
        var request = Request("loginCall", "SdkUtil", LoginName, param);
        ConsoleLog.Info("SDKUtil login : " + param);
        CallNative(request);
    }

    public void playAd(LFuncString? call, string? type, string? bannerPos)
    {
        if (!_gotCfgFlag)
        {
            HoldBack(PlayAdName, [call, type, bannerPos]);
            return;
        }
        if (!hasAD) return;
        _strCall = call;
        var inner = Write(w =>
        {
            w.WriteStartObject();
            WriteText(w, "type", type);
            WriteText(w, "bannerPos", bannerPos);
            w.WriteEndObject();
        });
        var request = Request("adCall", "SdkAD", PlayAdName, inner);
        ConsoleLog.Info("SDKUtil playAd : " + inner);
        CallNative(request);
    }

    public void closeBanner()
    {
        if (!hasAD) return;
        var request = Request("none", "SdkAD", "closeBanner", "");
        ConsoleLog.Info("SDKUtil closeBanner : ");
        CallNative(request);
    }

    /// <summary>Back to unconfigured: the pending callback and the held-back request are dropped; the
    /// configuration values stay.</summary>
    public void exit()
    {
        _gotCfgFlag = false;
        _strCall = null;
        _cacheFuncName = "";
    }

    public void exeStrCall(string str)
    {
        var call = _strCall;
        if (call is null)
        {
            ConsoleLog.Info("[payinfo] exeCallback the _strCall is null, succuss is : " + str);
            return;
        }
        _strCall = null;
        call(str);
    }

    private void HoldBack(string name, object?[] args)
    {
        _cacheFuncName = name;
        _cahcheFuncParams = args;
    }

    // A native object that rejects the call (no such method) is the phone build's fault, named in the log.
    private void CallNative(string request)
    {
        try { _jo!.Invoke(_javaDefaultFuncName, request); }
        catch (Exception e) when (e is MissingMethodException or FormatException or JsonException)
        {
            ConsoleLog.Error("SDKUtil native call " + _javaDefaultFuncName + " failed: " + e.Message);
        }
    }

    private static string Request(string callName, string javaInsName, string javaFuncName, string? paramJsonStr) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("NodeName", NodeName);
        w.WriteString("CallName", callName);
        w.WriteString("javaInsName", javaInsName);
        w.WriteString("javaFuncName", javaFuncName);
        WriteText(w, "paramJsonStr", paramJsonStr);
        w.WriteEndObject();
    });

    private static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, RequestWriting)) write(w);
        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static readonly string[] ConfigKeys =
        ["javaDefaultFuncName", "javaObjName", "javaObjInstanceName", "hasThird", "hasAD", "paramExThird", "paramExAD"];

    private static Dictionary<string, string> ReadConfig(string jsonStr)
    {
        using var doc = JsonDocument.Parse(jsonStr ?? throw new ArgumentNullException(nameof(jsonStr)));
        var config = new Dictionary<string, string>();
        foreach (var key in ConfigKeys) config[key] = SdkJson.Text(doc.RootElement, key, "configuration");
        return config;
    }
}
