/*
 * Builds the ad overlay and reports through a callback whether it was watched to the end. Show
 * attaches an AdCountdown to the overlay's root, and the close button reads its Finished before
 * destroying the root and calling back. The countdown keeps an end time instead of summing frames,
 * so Finished does not depend on the last Update.
 */
using System.Globalization;
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace Zel.Services;

/// <summary>Shows a full-screen ad as an overlay with a countdown and a close button; closing before the
/// countdown has run out counts as not watched.</summary>
public sealed class DesktopAdScreen : IAdScreen
{
    public const string ObjectName = "ZelAdOverlay";

    public void Show(string title, double countdownSeconds, Action<bool> closed)
    {
        var root = Overlay.Open(ObjectName, new Color(0.05f, 0.05f, 0.1f, 0.96f));
        Overlay.Label(root, title, new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.75f), 44);
        var countdown = root.SceneObject.AddComponent<AdCountdown>();
        countdown.Begin(Overlay.Label(root, "", new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.52f), 26), countdownSeconds);
        Overlay.Button(root, "Close", new Vector2(0.85f, 0.88f), new Vector2(0.98f, 0.97f), () =>
        {
            bool watched = countdown.Finished;
            SceneObject.Destroy(root.SceneObject);
            closed(watched);
        });
    }

    /// <summary>Counts the ad's seconds down on the engine's real-time clock.</summary>
    internal sealed class AdCountdown : Behaviour
    {
        private Text? _label;
        private double _endsAt;
        /// <summary>
        /// Starts at -1, which no count equals, so the first Refresh writes the label even for a
        /// countdown of zero.
        /// </summary>
        private int _shown = -1;

        public bool Finished => Now >= _endsAt;

        private static double Now => Zel.Engine.Engine.Current?.Time.RealtimeSinceStartup ?? 0;

        public void Begin(Text label, double seconds)
        {
            _label = label;
            // A zero or negative length ends at once, so closing then counts as watched.
            _endsAt = Now + Math.Max(0, seconds);
            Refresh();
        }

        protected override void Update() => Refresh();

        private void Refresh()
        {
            // Rounds up: 4.2 seconds left shows 5, and 0 appears only once the end time is
            // reached.
            int left = (int)Math.Ceiling(Math.Max(0, _endsAt - Now));
            if (left == _shown || _label is null) return;
            _shown = left;
            _label.Content = left > 0 ? "The ad ends in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "The ad has ended: close it";
        }
    }
}
