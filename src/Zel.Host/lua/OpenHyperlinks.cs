using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// Opens the link the player clicks in the rich text on this object (its &lt;link="…"&gt; tags) in the
/// desktop's browser or mail program; only http, https and mailto addresses are opened. A click between links
/// does nothing.
/// </summary>
public sealed class OpenHyperlinks : Behaviour, IClickHandler
{
    private static readonly string[] LinkSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>The event camera of the first canvas of the scene, taken at start (null for an overlay).</summary>
    private Camera? _camera;

    protected override void Start()
    {
        var canvases = CanvasSystem.Ensure().Canvases;
        _camera = canvases.Count > 0 ? canvases[0].EventCamera : null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Text>() is not { } text) return;
        int link = text.FindLinkAt(eventData.Position, _camera);
        if (link != -1) Browser.Open(text.Links[link].Id, LinkSchemes);
    }
}
