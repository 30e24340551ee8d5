using System.Numerics;
using Zel.Engine;

namespace Zel.Services;

/// <summary>The desktop native ads: "banner" puts a strip at the top ("top") or the bottom of the screen
/// and answers "succ"; any other type shows a full-screen ad answering "succ" when watched to the end,
/// else "close". An outcome of fail answers "fail" and shows nothing.</summary>
public sealed class DesktopNativeAd : INativeAd
{
    private readonly OutcomeSequence _outcomes;
    private readonly IAdScreen _screen;
    private readonly double _countdownSeconds;

    public DesktopNativeAd(ServiceOptions options, IAdScreen screen)
    {
        _outcomes = options.NewSequence();
        _screen = screen;
        _countdownSeconds = options.AdCountdown;
    }

    public DesktopNativeAd(ServiceMode mode, IAdScreen screen, double countdownSeconds)
        : this(new ServiceOptions { Outcomes = [mode], AdCountdown = countdownSeconds }, screen) { }

    public const string BannerObjectName = "ZelBanner";

    // Anchors count upwards from the bottom of the screen: a banner fills a tenth of its height.
    private const float BannerTop = 0.9f;

    private SceneObject? _banner;

    public void Play(string? type, string? bannerPos, Action<string> done)
    {
        if (_outcomes.Next() == ServiceMode.Fail) { done("fail"); return; }
        if (type == "banner")
        {
            CloseBanner();
            bool top = bannerPos == "top";
            var root = Overlay.Open(BannerObjectName, null);
            var strip = Overlay.Panel(root, "Banner", new Vector2(0, top ? BannerTop : 0), new Vector2(1, top ? 1 : 1 - BannerTop),
                new Color(0.95f, 0.8f, 0.2f));
            Overlay.Label(strip, "Banner ad", Vector2.Zero, Vector2.One, 22, Color.Black);
            _banner = root.SceneObject;
            done("succ");
            return;
        }
        _screen.Show("Native ad", _countdownSeconds, watched => done(watched ? "succ" : "close"));
    }

    public void CloseBanner()
    {
        if (_banner is { IsDestroyed: false } banner) SceneObject.Destroy(banner);
        _banner = null;
    }
}
