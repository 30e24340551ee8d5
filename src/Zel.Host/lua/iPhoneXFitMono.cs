using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// Keeps a screen's rectangle clear of a notched phone's notch and home bar: when the device is one of the
/// notched models, the rectangle's edges move in by the safe-area margins when it starts (top and bottom
/// in portrait, the sides and bottom in landscape). On other devices it changes nothing.
/// </summary>
public sealed class iPhoneXFitMono : Behaviour
{
    private static readonly string[] NotchedModels =
        { "iPhone10,3", "iPhone10,6", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone12,1", "iPhone12,3", "iPhone12,5" };

    /// <summary>Safe-area margins of those phones in layout units: notch side, home-bar side.</summary>
    private const float NotchInset = 44f, PortraitBottomInset = 34f, LandscapeBottomInset = 21f;

    protected override void Start()
    {
        if (!IsIPhoneX() || Transform is not RectTransform rt) return;
        bool portrait = Device.ScreenHeight >= Device.ScreenWidth;
        rt.OffsetMin += portrait ? new Vector2(0, PortraitBottomInset) : new Vector2(NotchInset, LandscapeBottomInset);
        rt.OffsetMax -= portrait ? new Vector2(0, NotchInset) : new Vector2(NotchInset, 0);
    }

    /// <summary>Whether the device's model identifier is a notched phone's, compared exactly.</summary>
    private static bool IsIPhoneX()
    {
        var model = Device.Model;
        foreach (var notched in NotchedModels)
            if (string.Equals(model, notched, StringComparison.Ordinal)) return true;
        return false;
    }
}
