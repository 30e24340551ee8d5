using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// The root of a drawn user interface. A canvas with no canvas above it (a root canvas) fills the screen,
/// scaled by its <see cref="CanvasScaler"/>; a canvas below another draws with it unless it overrides the
/// sorting, in which case it draws on its own at its <see cref="SortingOrder"/>. Pointer events reach its
/// widgets only when the object also has a <see cref="GraphicHitTest"/>.
/// </summary>
/// <remarks>An overlay canvas's world space is the screen in pixels (y down); the canvas flips it so that its
/// elements keep a y-up local space.</remarks>
public sealed class Canvas : Behaviour
{
    private bool _overrideSorting;
    private int _sortingOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>The camera of a camera or world-space canvas (in scene data: {"ref": id} of the camera's object).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera at which a camera canvas is placed.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>A nested canvas that overrides sorting draws on its own at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Canvas units to screen pixels, set from the canvas scaler each frame (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => UIObjects.RectOf(this);

    /// <summary>A click was lost on this canvas for want of a hit test, and said so (once is enough).</summary>
    internal bool LostClickReported { get; set; }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t is RectTransform { Canvas: { } c } && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>
    /// The camera this canvas is drawn through: null for an overlay, and for a canvas whose camera is unset
    /// or destroyed (which then draws as an overlay).
    /// </summary>
    public Camera? ViewCamera => RenderMode != CanvasRenderMode.ScreenOverlay && WorldCamera is { IsDestroyed: false } c ? c : null;

    /// <summary>The camera pointer events are seen through: the root canvas's <see cref="ViewCamera"/>.</summary>
    public Camera? EventCamera => RootCanvas.ViewCamera;

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        rt.Canvas = this;
        CanvasSystem.Ensure().Register(this);
    }

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt && rt.Canvas == this) rt.Canvas = null;
        Engine.Current?.GetSystem<CanvasSystem>()?.Unregister(this);
    }
}
