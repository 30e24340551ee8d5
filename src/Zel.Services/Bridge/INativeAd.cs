namespace Zel.Services;

/// <summary>The native advertising of the phone's native side: a banner and a full-screen ad.</summary>
public interface INativeAd
{
    /// <summary>Shows an ad of <paramref name="type"/> ("banner" places a banner at
    /// <paramref name="bannerPos"/>); <paramref name="done"/> later gets the result text. Main thread.</summary>
    void Play(string? type, string? bannerPos, Action<string> done);

    /// <summary>Removes the banner, if one is shown.</summary>
    void CloseBanner();
}
