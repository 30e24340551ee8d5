/*
 * Checks SDKUtil, the bridge that sends script requests to a native object and passes the answers
 * to a Lua callback. Until an AndroidConfig message arrives, a login or ad request is held back;
 * the message names the native class, field and method to call. Tests usually send a configuration
 * pointing at RecordingNative, issue requests from Lua, and play the native side by sending
 * loginCall or adCall. The bridge has one slot for a held request and one for a pending callback,
 * and several tests turn on what happens when a second request takes that slot.
 */
using zel.proj;
using Zel.Services;

namespace HostTests;

/// <summary>The native bridge as scripts use it: held-back requests, the request JSON, the answers.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    private const string RecorderClass = "test.Recorder";
    /// <summary>
    /// The simulated services send their own configuration after 0.5 s. Tests that step no frames
    /// stay ahead of it and supply their own.
    /// </summary>
    private readonly SdkScene _sdk = new(new ServiceOptions { Outcomes = [ServiceMode.Succeed], ConfigDelay = 0.5 });
    private readonly RecordingNative _recorder = new();

    public NativeBridgeTests() => NativeServices.NativeClasses.Register(RecorderClass, "it", _recorder);

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// `hasAD` goes in without added quotes, so its default carries its own and a test can pass a
    /// bare true. The other values are quoted by the template.
    /// </summary>
    private static string Config(string hasThird = "true", string hasAD = "\"true\"", string cls = RecorderClass, string field = "it") =>
        $$"""{"javaDefaultFuncName":"call","javaObjName":"{{cls}}","javaObjInstanceName":"{{field}}","hasThird":"{{hasThird}}","hasAD":{{hasAD}},"paramExThird":"x","paramExAD":"y"}""";

    private static void Send(string message, string arg) => SceneMessenger.Send("RootObject", message, arg);

    /// <summary>
    /// `param` is Lua source, not a value: "'p'" passes the text p, and "nil" passes nil.
    /// </summary>
    private void Login(string param = "'p'") => _sdk.Lua($"host.zel.proj.SDKUtil.instance:login(function(s) add('login ' .. s) end, {param})");

    private void PlayAd() => _sdk.Lua("host.zel.proj.SDKUtil.instance:playAd(function(s) add('ad ' .. s) end, 'video', 'bottom')");

    /// <summary>
    /// Uses the simulated services, not the recorder. At 0.45 s the login has left no log line; by
    /// 0.55 s it has been replayed, and its answer takes one more frame.
    /// </summary>
    [Fact]
    public void A_login_before_the_configuration_is_replayed_when_it_arrives_and_answered_in_a_later_frame()
    {
        Login();
        _sdk.FramesTo(0.45);
        Assert.DoesNotContain(_sdk.Log.Lines, l => l.StartsWith("SDKUtil login"));
        _sdk.FramesTo(0.55);
        Assert.Contains(_sdk.Log.Lines, l => l.StartsWith("fenra gotAndroidConfig: {\"javaDefaultFuncName\":\"callNative\""));
        Assert.Contains("SDKUtil login : p", _sdk.Log.Lines);
        Assert.True(SDKUtil.instance.hasThird && SDKUtil.instance.hasAD);
        _sdk.Frame();
        Assert.Equal("login desktop-player;", _sdk.Trace);
    }

    [Fact]
    public void Requests_are_compact_JSON_in_field_order_sent_to_the_configured_entry_method()
    {
        Send("AndroidConfig", Config());
        Login();
        Login("nil");
        PlayAd();
        _sdk.Lua("host.zel.proj.SDKUtil.instance:closeBanner()");
        Assert.All(_recorder.Calls, c => Assert.Equal("call", c.Method));
        // A nil parameter is sent as null, but closeBanner sends an empty string. The ad's
        // parameters are JSON held as text inside JSON, hence the escaped quotes here and the
        // plain ones in the log line below.
        Assert.Equal(new[]
        {
            """{"NodeName":"RootObject","CallName":"loginCall","javaInsName":"SdkUtil","javaFuncName":"login","paramJsonStr":"p"}""",
            """{"NodeName":"RootObject","CallName":"loginCall","javaInsName":"SdkUtil","javaFuncName":"login","paramJsonStr":null}""",
            """{"NodeName":"RootObject","CallName":"adCall","javaInsName":"SdkAD","javaFuncName":"playAd","paramJsonStr":"{\"type\":\"video\",\"bannerPos\":\"bottom\"}"}""",
            """{"NodeName":"RootObject","CallName":"none","javaInsName":"SdkAD","javaFuncName":"closeBanner","paramJsonStr":""}""",
        }, _recorder.Calls.Select(c => c.Argument));
        Assert.Contains("""SDKUtil playAd : {"type":"video","bannerPos":"bottom"}""", _sdk.Log.Lines);
        Assert.Equal(("x", "y"), (SDKUtil.instance.paramExThird, SDKUtil.instance.paramExAD));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"javaDefaultFuncName":"call"}""")]
    [InlineData("bool")]
    [InlineData("class")]
    [InlineData("field")]
    public void A_bad_configuration_is_logged_and_leaves_the_bridge_unconfigured(string fault)
    {
        // Three faults name a variation of the good configuration; any other text is sent as the
        // message itself.
        var config = fault switch
        {
            "bool" => Config(hasAD: "true"),
            "class" => Config(cls: "no.Such"),
            "field" => Config(field: "nothing"),
            _ => fault,
        };
        SDKUtil.instance.exit();
        Send("AndroidConfig", config);
        Assert.Contains(_sdk.Log.Lines, l => l.StartsWith("native message AndroidConfig to \"RootObject\" failed"));
        // The login is held back because the bad message configured nothing. The valid
        // configuration that follows replays it, which accounts for the single recorded call.
        Login();
        Assert.Empty(_recorder.Calls);
        Send("AndroidConfig", Config());
        Assert.Single(_recorder.Calls);
    }

    /// <summary>
    /// A 'succ' login answer passes on its uid, and an empty `rs` counts as 'fail'. An ad answer
    /// passes `rs` on as it stands, even to a waiting login, because the callback slot is shared.
    /// </summary>
    [Theory]
    [InlineData("loginCall", """{"rs":"succ","uid":"u42"}""", "login u42;")]
    [InlineData("loginCall", """{"rs":"fail"}""", "login fail;")]
    [InlineData("loginCall", """{"rs":"","uid":"u42"}""", "login fail;")]
    [InlineData("adCall", """{"rs":"Closed early"}""", "login Closed early;")]
    [InlineData("adCall", """{"nors":1}""", "")]
    [InlineData("loginCall", """{"rs":"succ"}""", "")]
    [InlineData("loginCall", """{"rs":true}""", "")]
    public void Answers_reach_the_pending_callback_once_and_malformed_ones_are_logged(string message, string answer, string trace)
    {
        Send("AndroidConfig", Config());
        Login();
        Send(message, answer);
        Assert.Equal(trace, _sdk.Trace);
        if (trace.Length == 0) Assert.Contains(_sdk.Log.Lines, l => l.StartsWith($"native message {message} to \"RootObject\" failed"));
        Send("adCall", """{"rs":"again"}""");
        // A malformed answer leaves the callback waiting, so 'again' reaches it. After a
        // well-formed answer the callback is used up and the trace stays the same.
        Assert.Equal(trace.Length == 0 ? "login again;" : trace, _sdk.Trace);
    }

    /// <summary>
    /// PlayAd replaces the login's callback, so the login's answer goes to the ad's callback and
    /// the second answer finds none.
    /// </summary>
    [Fact]
    public void A_second_request_takes_over_the_pending_callback_and_the_second_answer_is_only_logged()
    {
        Send("AndroidConfig", Config());
        Login();
        PlayAd();
        Send("loginCall", """{"rs":"succ","uid":"first"}""");
        Send("adCall", """{"rs":"second"}""");
        Assert.Equal("ad first;", _sdk.Trace);
        Assert.Contains("[payinfo] exeCallback the _strCall is null, succuss is : second", _sdk.Log.Lines);
    }

    [Fact]
    public void Only_the_latest_held_back_request_is_replayed_and_only_if_its_service_is_present()
    {
        Login();
        PlayAd();
        Send("AndroidConfig", Config(hasThird: "false"));
        // Splitting at quotes puts keys and values at odd indexes; index 15 is the value of the
        // fourth field, javaFuncName.
        Assert.Equal("playAd", Assert.Single(_recorder.Calls).Argument.Split('"')[15]);

        // After exit the login is held back again, but the configuration says its service is
        // absent. It is not sent, and a late answer finds no callback to run.
        SDKUtil.instance.exit();
        Login();
        Assert.Single(_recorder.Calls);
        Send("AndroidConfig", Config(hasThird: "false"));
        Assert.Single(_recorder.Calls);
        Send("loginCall", """{"rs":"succ","uid":"u"}""");
        Assert.Equal("", _sdk.Trace);
    }

    /// <summary>
    /// Unlike login and playAd, closeBanner has no callback.
    /// </summary>
    [Fact]
    public void A_new_bridge_ignores_closeBanner_until_configured_and_logs_nothing()
    {
        var bridge = new SDKUtil();
        bridge.closeBanner();
        Assert.DoesNotContain(_sdk.Log.Lines, l => l.StartsWith("SDKUtil closeBanner"));
        Assert.Empty(_recorder.Calls);
    }

    /// <summary>
    /// Keeps calls in order and answers none, so a test decides when an answer comes and what it
    /// says.
    /// </summary>
    private sealed class RecordingNative : INativeObject
    {
        public List<(string Method, string Argument)> Calls { get; } = new();
        public void Invoke(string method, string argument) => Calls.Add((method, argument));
    }
}
