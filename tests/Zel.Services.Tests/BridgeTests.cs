/*
 * Sends JSON requests through DesktopBridge.Invoke and checks which answers come back, when, and
 * on which method. Answers are not given inside the call: they go through the ServiceInbox, which
 * the engine runs as a system in a later frame, so the tests step the fixture before reading
 * Receiver.Got. The inbox's order and delays and NativeClassRegistry's error messages are checked
 * as well.
 */
using Zel.Engine;
using Zel.Services;

namespace ServicesTests;

/// <summary>The desktop native bridge and the inbox that carries its answers to the scene.</summary>
public sealed class BridgeTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly ServiceInbox _inbox = new();
    private readonly Receiver _receiver;
    private readonly DesktopBridge _bridge;

    public BridgeTests()
    {
        _f.Engine.AddSystem(_inbox);
        _receiver = new SceneObject("RootObject").AddComponent<Receiver>();
        // Succeed and Fail make both services answer without an overlay to click.
        _bridge = new DesktopBridge("callNative", new DesktopLoginOverlay(ServiceMode.Succeed),
            new DesktopNativeAd(ServiceMode.Fail, new DesktopAdScreen(), 5), _inbox);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// param goes in unquoted, so the caller passes finished JSON: null, or a quoted string with
    /// its inner quotes escaped.
    /// </summary>
    private static string Request(string call, string ins, string func, string param) =>
        $$"""{"NodeName":"RootObject","CallName":"{{call}}","javaInsName":"{{ins}}","javaFuncName":"{{func}}","paramJsonStr":{{param}}}""";

    [Fact]
    public void Answers_reach_the_named_object_in_a_later_frame_never_inside_the_call()
    {
        _bridge.Invoke("callNative", Request("loginCall", "SdkUtil", "login", "null"));
        _bridge.Invoke("callNative", Request("adCall", "SdkAD", "playAd", "\"{\\\"type\\\":\\\"video\\\"}\""));
        // closeBanner sends no answer, so two entries are expected from three requests.
        _bridge.Invoke("callNative", Request("none", "SdkAD", "closeBanner", "\"\""));
        Assert.Empty(_receiver.Got);
        _f.Frame();
        Assert.Equal(new[] { """login {"rs":"succ","uid":"desktop-player"}""", """ad {"rs":"fail"}""" }, _receiver.Got);
    }

    [Fact]
    public void A_wrong_entry_method_throws_and_a_bad_request_names_what_is_wrong()
    {
        Assert.Throws<MissingMethodException>(() => _bridge.Invoke("other", Request("loginCall", "SdkUtil", "login", "null")));
        var e = Assert.Throws<FormatException>(() => _bridge.Invoke("callNative", """{"NodeName":"RootObject"}"""));
        Assert.Contains("CallName", e.Message);
        // An unknown class name is neither thrown back nor answered.
        _bridge.Invoke("callNative", Request("loginCall", "SdkPay", "pay", "null"));
        _f.Frame();
        Assert.Empty(_receiver.Got);
    }

    [Fact]
    public void The_inbox_runs_posts_from_other_threads_in_order_once_their_delay_has_passed_on_the_engine_clock()
    {
        var ran = new List<int>();
        // The lambda captures a variable, not its value, so n gives each post its own number.
        var worker = new Thread(() => { for (int i = 0; i < 100; i++) { int n = i; _inbox.Post(() => ran.Add(n)); } _inbox.Post(() => ran.Add(-1), 2.0); });
        worker.Start();
        worker.Join();
        _f.Frame();
        Assert.Equal(Enumerable.Range(0, 100), ran);
        // 1/60 + 1.9 is about 1.92 seconds, short of the 2.0 delay; 0.2 more passes it.
        _f.Frame(1.9);
        Assert.Equal(100, ran.Count);
        _f.Frame(0.2);
        Assert.Equal(-1, ran[^1]);
    }

    [Fact]
    public void The_classes_registry_names_the_missing_class_or_field()
    {
        var classes = new NativeClassRegistry();
        classes.Register("a.B", "instance", _bridge);
        Assert.Same(_bridge, classes.GetStaticObject("a.B", "instance"));
        Assert.Contains("no native class named a.C", Assert.Throws<KeyNotFoundException>(() => classes.GetStaticObject("a.C", "instance")).Message);
        Assert.Contains("a.B has no static field other", Assert.Throws<KeyNotFoundException>(() => classes.GetStaticObject("a.B", "other")).Message);
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = new();
        /// <summary>
        /// The request's CallName selects the method by its name, so renaming loginCall or adCall
        /// breaks delivery.
        /// </summary>
        public void loginCall(string arg) => Got.Add("login " + arg);
        public void adCall(string arg) => Got.Add("ad " + arg);
    }
}
