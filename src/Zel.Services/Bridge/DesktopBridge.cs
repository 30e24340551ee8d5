using System.Text.Json;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace Zel.Services;

/// <summary>
/// The native bridge object of the desktop build: its entry method takes every request as JSON
/// ("NodeName", "CallName", "javaInsName", "javaFuncName", "paramJsonStr"), hands it to the login
/// provider or the native ad, and answers later with a message to the scene object the request named.
/// Answers go through the inbox, so one never arrives inside the call that caused it.
/// </summary>
public sealed class DesktopBridge(string entryMethod, ILoginProvider login, INativeAd ads, ServiceInbox inbox) : INativeObject
{
    public const string ClassName = "zel.desktop.NativeBridge";
    public const string FieldName = "instance";
    public const string DefaultEntryMethod = "callNative";

    public void Invoke(string method, string argument)
    {
        if (method != entryMethod)
            throw new MissingMethodException($"native class {ClassName} has no method {method} (its entry method is {entryMethod})");
        var request = Request.Parse(argument);
        switch ((request.Handler, request.Operation))
        {
            case ("SdkUtil", "login"):
                login.Login(request.Param, uid => Answer(request, uid is null
                    ? """{"rs":"fail"}"""
                    : new JsonObject { ["rs"] = "succ", ["uid"] = uid }.ToJsonString()));
                break;
            case ("SdkAD", "playAd"):
                var (type, pos) = AdParameters(request.Param);
                ads.Play(type, pos, rs => Answer(request, new JsonObject { ["rs"] = rs }.ToJsonString()));
                break;
            case ("SdkAD", "closeBanner"):
                ads.CloseBanner();
                break;
            default:
                ConsoleLog.Warning($"native bridge: no handler {request.Handler}.{request.Operation}; request dropped");
                break;
        }
    }

    private void Answer(Request request, string json)
    {
        if (request.CallName == "none") return;
        inbox.Post(() => SceneMessenger.Send(request.NodeName, request.CallName, json));
    }

    private static (string? Type, string? BannerPos) AdParameters(string? param)
    {
        if (param is null) return (null, null);
        using var doc = JsonDocument.Parse(param);
        var root = doc.RootElement;
        return (TextOrNull(root, "type"), TextOrNull(root, "bannerPos"));
    }

    private static string? TextOrNull(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private sealed record Request(string NodeName, string CallName, string Handler, string Operation, string? Param)
    {
        public static Request Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new FormatException("native bridge: a request must be a JSON object");
            return new Request(Required(o, "NodeName"), Required(o, "CallName"), Required(o, "javaInsName"),
                Required(o, "javaFuncName"), TextOrNull(o, "paramJsonStr"));
        }

        private static string Required(JsonElement o, string name) =>
            TextOrNull(o, name) ?? throw new FormatException($"native bridge: the request lacks the text \"{name}\"");
    }
}
