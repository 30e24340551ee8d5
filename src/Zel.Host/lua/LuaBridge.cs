using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;
using Zel.Scripts;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The scene, physics and rendering services the scripts cannot reach on their own: contact and
/// trigger callbacks, layers and ray casts, shaders re-bound by name, removing children, screen-root
/// clear callbacks, a digest, running a string of Lua and the device's run time. Errors (a null
/// argument, a missing component, an unknown layer) go back to the calling script.
/// </summary>
public static partial class LuaBridge
{
    /// <summary>How far <see cref="raycast"/> looks.</summary>
    private const float RaycastDistance = 10.0f;

    /// <summary>The hit buffer every <see cref="raycast2D"/> call reuses.</summary>
    public static readonly RayHit2D[] rs = new RayHit2D[50];

    // ---- contact callbacks

    public static void addColl(SceneObject obj, LFuncTransVec3? coll) => Contacts(obj).coll = coll;
    public static void addColl2d(SceneObject obj, LFuncTransVec2? coll2d) => Contacts(obj).coll2d = coll2d;
    public static void addCollExit(SceneObject obj, LFuncTrans? collExit) => Contacts(obj).collExit = collExit;
    public static void addTri(SceneObject obj, LFuncTrans? tri) => Contacts(obj).tri = tri;
    public static void addTriExit(SceneObject obj, LFuncTrans? triExit) => Contacts(obj).triExit = triExit;

    private static CollisionMono Contacts(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<CollisionMono>() ?? obj.AddComponent<CollisionMono>();
    }

    // ---- screen-root clear callbacks

    /// <summary>Runs <paramref name="clearCall"/> when the nearest object from <paramref name="rootObj"/> up that is
    /// active in the hierarchy ends.</summary>
    public static void addAutoClear(SceneObject rootObj, LFuncVoid clearCall)
    {
        ArgumentNullException.ThrowIfNull(rootObj);
        var start = rootObj;
        while (!rootObj.ActiveInHierarchy)
            rootObj = rootObj.Transform.Parent?.SceneObject
                ?? throw new InvalidOperationException($"addAutoClear: neither '{start.Name}' nor any object above it is active");
        (rootObj.GetComponent<UIRootObjectLifeMono>() ?? rootObj.AddComponent<UIRootObjectLifeMono>()).addAutoClear(clearCall);
    }

    /// <summary>Ends the object's own clear-callback component now, running its callbacks.</summary>
    public static void delComAutoClear(SceneObject rootObj)
    {
        ArgumentNullException.ThrowIfNull(rootObj);
        if (rootObj.GetComponent<UIRootObjectLifeMono>() is { } life) EngineObject.DestroyNow(life);
    }

    // ---- layers and ray casts

    /// <summary>Puts the object (and with <paramref name="ischangeChild"/> every descendant, inactive ones too) on the named layer.</summary>
    public static void setLayer(Transform trans, string layerName, bool ischangeChild)
    {
        ArgumentNullException.ThrowIfNull(trans);
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException($"setLayer: no layer is named '{layerName}'", nameof(layerName));
        trans.SceneObject.Layer = layer;
        if (!ischangeChild) return;
        foreach (var t in trans.Descendants(includeInactive: true)) t.SceneObject.Layer = layer;
    }

    /// <summary>The bit of the named layer; a name that is no layer gives the sign bit (its number -1, masked to 31).</summary>
    public static int getLayerMask(string layerName) => 1 << (Layers.NameToLayer(layerName) & 31);

    /// <summary>The name of the first object the ray meets within 10 units on the default ray-cast layers, or "".</summary>
    public static string raycast(Ray ray)
    {
        var world = PhysicsWorld3D.Current;
        if (world is null || !world.Raycast(ray, RaycastDistance, LayerCollisions.DefaultRaycastLayers, out var hit)) return "";
        return hit.Collider.SceneObject.Name;
    }

    /// <summary>The transforms (at most 50) the 2D ray from <paramref name="p1"/> towards <paramref name="p2"/> meets on
    /// the layers of <paramref name="layerMask"/>, nearest first.</summary>
    public static Transform[] raycast2D(Vector3 p1, Vector3 p2, int layerMask)
    {
        var v = p2 - p1;
        float distance = v.Length();
        var d3 = distance > 0 ? v / distance : Vector3.Zero;
        var world = PhysicsWorld2D.Current;
        int n = world?.Raycast(new Vector2(p1.X, p1.Y), new Vector2(d3.X, d3.Y), distance, layerMask, rs) ?? 0;
        if (n == 0) return Array.Empty<Transform>();
        var result = new Transform[n];
        for (int i = 0; i < n; i++) result[i] = rs[i].Transform;
        Array.Clear(rs, 0, n);
        return result;
    }

    // ---- renderers and shaders

    /// <summary>The first mesh renderer on the object or its active descendants.</summary>
    public static MeshRenderer getMeshRendererInChildren(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponentInChildren<MeshRenderer>()
            ?? throw new InvalidOperationException($"getMeshRendererInChildren: '{obj.Name}' has no mesh renderer on it or below it");
    }

    /// <summary>Gives the shared materials of the renderers below <paramref name="obj"/> the shader of the same name
    /// that this build provides: <paramref name="tp"/> 1 every renderer, 2 sprite renderers, 3 mesh renderers.</summary>
    public static void refreshRendShader(SceneObject obj, int tp)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var renderers = tp switch
        {
            1 => obj.GetComponentsInChildren<Renderer>(),
            2 => obj.GetComponentsInChildren<SpriteRenderer>().Cast<Renderer>().ToList(),
            3 => obj.GetComponentsInChildren<MeshRenderer>().Cast<Renderer>().ToList(),
            _ => new List<Renderer>(),
        };
        foreach (var r in renderers)
            foreach (var m in r.SharedMaterials)
                if (m is not null) RebindShader(m);
    }

    internal static void RebindShader(Material material)
    {
        var name = material.Shader.Name;
        if (Shader.Find(name) is { } shader) material.Shader = shader;
        else GameLog.setLog("no this shader: " + name);
    }

    // ---- scene helpers

    /// <summary>Destroys, at the end of the frame, every descendant of <paramref name="trans"/>, deepest last-first.</summary>
    public static void transRemoveChildren(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var all = trans.Descendants(includeInactive: true).ToList();
        for (int i = all.Count - 1; i >= 0; i--) EngineObject.Destroy(all[i].SceneObject);
    }

    /// <summary>The first component of type <paramref name="com"/> on <paramref name="trans"/> or below it, depth first.</summary>
    public static Component? getComInChildren(Transform trans, Type com, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(trans);
        ArgumentNullException.ThrowIfNull(com);
        return trans.SceneObject.GetComponentInChildren(com, includeInactive);
    }

    /// <summary>Fits a new avatar image over an old one: scaled to fit inside it and drawn just above it.</summary>
    public static void setHeadSize(Transform trans_head_old, Transform trans_head)
    {
        var old = trans_head_old as RectTransform ?? throw new ArgumentException("setHeadSize: the old head is not a rectangle transform", nameof(trans_head_old));
        var head = trans_head as RectTransform ?? throw new ArgumentException("setHeadSize: the new head is not a rectangle transform", nameof(trans_head));
        var (o, n) = (old.SizeDelta, head.SizeDelta);
        float s = MathF.Min(o.X / n.X, o.Y / n.Y);
        head.LocalScale = new Vector3(s, s, s);
        head.SiblingIndex = old.SiblingIndex + 1;
    }

    // ---- Lua and the device

    /// <summary>32 lower-case hexadecimal digits of the MD5 of the text's UTF-8 bytes.</summary>
    public static string getMd5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ScriptCipher.Md5Hex(str);
    }

    /// <summary>Runs <paramref name="str"/> as the Lua chunk "chunk" in the game's environment; results are dropped.</summary>
    public static void geekstr(string str)
    {
        var env = LuaLoader.luaenv ?? throw new InvalidOperationException("geekstr: Lua is not running");
        env.DoString(str, "chunk");
    }

    public static int getDeviceRunTime() => SuperTimer.GetDeviceRunTime();
}
