using System.Numerics;
using Zel.Engine;

namespace Zel.Services;

/// <summary>The desktop native ads: "banner" puts a strip at the top ("top") or the bottom of the screen
/// and answers "succ"; any other type shows a full-screen ad answering "succ" when watched to the end,
/// else "close". Fail mode answers "fail" and shows nothing.</summary>
public sealed class DesktopNativeAd(ServiceMode mode, IAdScreen screen, double countdownSeconds) : INativeAd
{
    public const string BannerObjectName = "ZelBanner";

    private SceneObject? _banner;

    public void Play(string? type, string? bannerPos, Action<string> done)
    {
        if (mode == ServiceMode.Fail) { done("fail"); return; }
        if (type == "banner")
        {
            CloseBanner();
            bool top = bannerPos == "top";
            var strip = Overlay.Open(BannerObjectName, new Color(0.95f, 0.8f, 0.2f));
            strip.Stretch(new Vector2(0, top ? 0 : 0.9f), new Vector2(1, top ? 0.1f : 1), Vector2.Zero, Vector2.Zero);
            Overlay.Label(strip, "Banner ad", Vector2.Zero, Vector2.One, 22, Color.Black);
            _banner = strip.SceneObject;
            done("succ");
            return;
        }
        screen.Show("Native ad", countdownSeconds, watched => done(watched ? "succ" : "close"));
    }

    public void CloseBanner()
    {
        if (_banner is { IsDestroyed: false } banner) SceneObject.Destroy(banner);
        _banner = null;
    }
}
