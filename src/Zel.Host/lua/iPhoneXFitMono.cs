using Zel.Engine;

/// <summary>
/// Carried by screens laid out for notched phones. It does no work of its own: a game that keeps its screens clear of
/// the notch does so itself (from <see cref="Device.Model"/>, which <c>zel run --device-model</c> can set), so moving
/// the screen here as well would inset it twice. It keeps the test that tells a notched model by its identifier.
/// </summary>
public sealed class iPhoneXFitMono : Behaviour
{
    private static readonly string[] NotchedModels =
        { "iPhone10,3", "iPhone10,6", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone12,1", "iPhone12,3", "iPhone12,5" };

    /// <summary>Whether the device's model identifier is a notched phone's, compared exactly.</summary>
    internal static bool IsIPhoneX()
    {
        var model = Device.Model;
        foreach (var notched in NotchedModels)
            if (string.Equals(model, notched, StringComparison.Ordinal)) return true;
        return false;
    }
}
