namespace Zel.Engine.UI;

/// <summary>Small helpers shared by the user-interface components.</summary>
public static class UIObjects
{
    /// <summary>The rectangle transform of a component's object; a plain transform is swapped for one.</summary>
    public static RectTransform RectOf(Component component)
    {
        if (component.Transform is RectTransform rt) return rt;
        component.SceneObject.ReplaceTransform(new RectTransform());
        return (RectTransform)component.Transform;
    }

    /// <summary>Creates an object with a rectangle transform under <paramref name="parent"/>, keeping its local placement.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent != null) obj.Transform.SetParent(parent, false);
        return (RectTransform)obj.Transform;
    }
}
