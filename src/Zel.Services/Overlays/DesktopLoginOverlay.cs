using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace Zel.Services;

/// <summary>The desktop account login: an overlay asking for a player name (typed at once, Enter for OK), answering
/// its user id on OK and failure on cancel. Each login takes the next of its outcomes: fail fails at once, succeed signs in a
/// fixed player at once, normal asks.</summary>
public sealed class DesktopLoginOverlay : ILoginProvider
{
    private readonly OutcomeSequence _outcomes;

    public DesktopLoginOverlay(ServiceOptions options) => _outcomes = options.NewSequence();

    public DesktopLoginOverlay(ServiceMode mode) : this(new ServiceOptions { Outcomes = [mode] }) { }

    public const string ObjectName = "ZelLoginOverlay";
    public const string UidPrefix = "desktop-";
    public const string DefaultPlayer = "player";

    public void Login(string? param, Action<string?> done)
    {
        switch (_outcomes.Next())
        {
            case ServiceMode.Fail: done(null); return;
            case ServiceMode.Succeed: done(UidPrefix + DefaultPlayer); return;
        }
        var root = Overlay.Open(ObjectName, new Color(0, 0, 0, 0.6f));
        var panel = Overlay.Panel(root, "Panel", new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.7f), new Color(0.15f, 0.15f, 0.2f));
        Overlay.Label(panel, "Sign in", new Vector2(0, 0.72f), new Vector2(1, 0.95f), 30);
        var name = Overlay.Field(panel, new Vector2(0.1f, 0.45f), new Vector2(0.9f, 0.62f), "player name");
        void Finish(string? uid)
        {
            SceneObject.Destroy(root.SceneObject);
            done(uid);
        }
        void SignIn() => Finish(UidPrefix + (name.Text.Trim() is { Length: > 0 } n ? n : DefaultPlayer));
        Overlay.Button(panel, "OK", new Vector2(0.1f, 0.1f), new Vector2(0.45f, 0.3f), SignIn);
        Overlay.Button(panel, "Cancel", new Vector2(0.55f, 0.1f), new Vector2(0.9f, 0.3f), () => Finish(null));
        // The name field takes the typing at once, and Enter there is OK; Tab goes on to the buttons.
        name.OnTextSubmitted.AddListener(_ => SignIn());
        EventSystem.Current?.SetSelected(name.SceneObject);
    }
}
