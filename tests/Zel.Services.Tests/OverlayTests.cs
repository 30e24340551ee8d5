/*
 * Opens each overlay on a headless engine, advances frames through the fixture, clicks or types,
 * then checks the answer and that the overlay's object is gone. In normal mode the answer waits
 * for the user, while the forced modes answer without showing anything. Frames matter to the
 * order: an overlay is given one to appear before input is sent, and typed input one to be
 * handled.
 */
using Zel.Engine.UI;
using Zel.Services;

namespace ServicesTests;

/// <summary>The login and ad overlays, driven by pointer clicks on the headless screen.</summary>
public sealed class OverlayTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The id is "desktop-" plus the typed name, an empty name falls back to "player", and Cancel
    /// answers null.
    /// </summary>
    [Theory]
    [InlineData("ana", "OK", "desktop-ana")]
    [InlineData("", "OK", "desktop-player")]
    [InlineData("ana", "Cancel", null)]
    public void The_login_overlay_answers_the_named_player_or_failure_and_goes_away(string name, string button, string? uid)
    {
        // Null is a real answer here, meaning failure, so the starting value must be something
        // else to show that the callback ran.
        string? answer = "none yet";
        new DesktopLoginOverlay(ServiceMode.Normal).Login(null, u => answer = u);
        _f.Frame();
        Assert.True(_f.Shows(DesktopLoginOverlay.ObjectName));
        // Single also checks that the kept scene holds just one input field.
        var field = _f.Engine.KeptScene.Roots.SelectMany(r => r.GetComponentsInChildren<InputField>()).Single();
        field.Text = name;
        _f.Click(button);
        Assert.Equal(uid, answer);
        Assert.False(_f.Shows(DesktopLoginOverlay.ObjectName));
    }

    [Fact]
    public void The_login_overlay_takes_the_typing_at_once_and_Enter_signs_in()
    {
        string? answer = "none yet";
        new DesktopLoginOverlay(ServiceMode.Normal).Login(null, u => answer = u);
        _f.Frame();
        // No click comes first, so the field must already have the focus. Text and Enter get
        // separate frames, so the name is in the field before it is submitted.
        _f.Backend.TypeText("ana");
        _f.Frame();
        _f.Backend.PressKey(Zel.Engine.Key.Enter, true);
        _f.Frame();
        Assert.Equal("desktop-ana", answer);
        Assert.False(_f.Shows(DesktopLoginOverlay.ObjectName));
    }

    [Theory]
    [InlineData(ServiceMode.Fail, null)]
    [InlineData(ServiceMode.Succeed, "desktop-player")]
    public void The_forced_modes_answer_the_login_at_once_without_an_overlay(ServiceMode mode, string? uid)
    {
        string? answer = "none yet";
        new DesktopLoginOverlay(mode).Login("p", u => answer = u);
        // Checked before any frame has run, so the answer must come from within Login itself.
        Assert.Equal(uid, answer);
        _f.Frame();
        Assert.False(_f.Shows(DesktopLoginOverlay.ObjectName));
    }

    /// <summary>
    /// The countdown is 5 seconds: closing after 1 counts as not watched, after 5.5 as watched.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(5.5, true)]
    public void A_full_screen_ad_counts_as_watched_only_when_closed_after_its_countdown(double secondsShown, bool watched)
    {
        bool? result = null;
        new DesktopAdScreen().Show("Rewarded video", 5, w => result = w);
        _f.Frame(secondsShown);
        // The end of the countdown gives no answer by itself, not even at 5.5 seconds; closing the
        // ad does.
        Assert.Null(result);
        _f.Click("Close");
        Assert.Equal(watched, result);
        Assert.False(_f.Shows(DesktopAdScreen.ObjectName));
    }

    [Fact]
    public void A_banner_shows_until_closed_and_a_new_one_replaces_it()
    {
        var ads = new DesktopNativeAd(ServiceMode.Normal, new DesktopAdScreen(), 5);
        var answers = new List<string>();
        ads.Play("banner", "top", answers.Add);
        ads.Play("banner", "bottom", answers.Add);
        _f.Frame();
        // The second banner must take the first one's place, leaving one root of that name, though
        // both requests were answered with "succ".
        Assert.Single(_f.Engine.KeptScene.Roots, r => r.Name == DesktopNativeAd.BannerObjectName);
        ads.CloseBanner();
        _f.Frame();
        Assert.False(_f.Shows(DesktopNativeAd.BannerObjectName));
        Assert.Equal(new[] { "succ", "succ" }, answers);
    }
}
