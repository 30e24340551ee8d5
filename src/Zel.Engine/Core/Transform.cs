using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// World values are computed on demand and cached until this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    // Shared by every transform without children (most of a scene's), and never changed: the first child
    // gets a list of its own (MutableChildren).
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children = NoChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // The rotation and scale rows of the cached world matrix are out of date too (not only its translation): a
    // root moved and nothing else gets its new place written into the matrix, without rebuilding the rest.
    private bool _basisDirty = true;

    /// <summary>Counts changes to this transform or its ancestors; layout caches compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkMoved(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkChanged(); } }

    /// <summary><see cref="LocalPosition"/> from its coordinates: what a script calls to move an object every frame,
    /// with numbers, so no table or vector is made for the call.</summary>
    public void SetLocalPosition(float x, float y, float z) => LocalPosition = new Vector3(x, y, z);

    /// <summary>Rotation about the Z axis in degrees, the common case for 2D objects.</summary>
    public float LocalAngleZ
    {
        get
        {
            var q = _localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RefreshWorld();
            return _localToWorld;
        }
    }

    // Hierarchies are walked with loops and a reused stack, never by recursion: a chain of objects as deep as
    // a script cares to make must not overflow the thread's stack. Main-thread work, so one of each per thread.
    [ThreadStatic] private static List<Transform>? _chainScratch;
    [ThreadStatic] private static Stack<Transform>? _subtreeScratch;

    /// <summary>Brings the cached world matrix up to date, and first those of the ancestors that are out of
    /// date too (a clean transform's ancestors are all clean, so the walk up stops at the first clean one).</summary>
    private void RefreshWorld()
    {
        if (_parent is not { _worldDirty: true }) { ComputeWorld(); return; }
        var chain = _chainScratch ??= new List<Transform>();
        int start = chain.Count;
        for (var t = this; t is { _worldDirty: true }; t = t._parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= start; i--) chain[i].ComputeWorld();
        chain.RemoveRange(start, chain.Count - start);
    }

    private void ComputeWorld()
    {
        if (!_basisDirty && _parent is null)
        {
            // Only the place changed: the row the full build would write from it, and nothing else.
            _localToWorld.M41 = _localPosition.X; _localToWorld.M42 = _localPosition.Y; _localToWorld.M43 = _localPosition.Z;
            _worldDirty = false;
            return;
        }
        // Scale, then rotation, then translation, built in place: the rotation's rows scaled and the translation set
        // give what the two matrix products would, to the bit, without their work on every moved object.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        if (_localScale != Vector3.One)
        {
            local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
            local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
            local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        }
        local.Translation = _localPosition;
        _localToWorld = _parent is null ? local : local * _parent._localToWorld;
        _worldDirty = _basisDirty = false;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary><see cref="Position"/> from its coordinates, as <see cref="SetLocalPosition"/> for the local one.</summary>
    public void SetPosition(float x, float y, float z) => Position = new Vector3(x, y, z);

    public Quaternion Rotation
    {
        get
        {
            var rotation = _localRotation;
            for (var p = _parent; p != null; p = p._parent) rotation *= p._localRotation;
            return rotation;
        }
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    /// <summary>The approximate world scale (exact when no ancestor is rotated with non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var p = _parent; p != null; p = p._parent) scale *= p._localScale;
            return scale;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public int SiblingIndex
    {
        get => _parent is null ? SceneObject.RootIndex() : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null) { SceneObject.SetRootIndex(value); return; }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(System.Math.Clamp(value, 0, list.Count), this);
            _parent.MarkChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPosition"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent!.Name}'");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorldPosition) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is null) SceneObject.DetachFromSceneRoots();
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) SceneObject.AttachToSceneRoots(null);
        else
        {
            parent.MutableChildren.Add(this);
            SceneObject.AdoptScene(parent.SceneObject.Scene);
        }

        if (keepWorldPosition)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localRotation = parent is null ? worldRot : worldRot * Quaternion.Inverse(parent.Rotation);
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
        }
        MarkChanged();
        if (wasActive != SceneObject.ActiveInHierarchy) SceneObject.PropagateActivation();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by "/", e.g. "Canvas/ui_loginBg".
    /// Inactive objects are found too. Null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Every transform below this one, depth first, parents before children.</summary>
    public IEnumerable<Transform> Descendants(bool includeInactive = true)
    {
        var stack = new Stack<Transform>();
        for (int i = _children.Count - 1; i >= 0; i--) stack.Push(_children[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!includeInactive && !t.SceneObject.ActiveSelf) continue;
            yield return t;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>This transform and every one below it changed: their versions move on and their world
    /// matrices are recomputed on next use.</summary>
    protected void MarkChanged()
    {
        _basisDirty = true;
        MarkMoved();
    }

    /// <summary><see cref="MarkChanged"/> for a change of the local position alone: this transform's rotation and
    /// scale rows stay as they are (the descendants' whole matrices are out of date, as for any change).</summary>
    private void MarkMoved()
    {
        Version++;
        _worldDirty = true;
        if (_children.Count == 0) return;
        var pending = _subtreeScratch ??= new Stack<Transform>();
        int floor = pending.Count;
        foreach (var c in _children) pending.Push(c);
        while (pending.Count > floor)
        {
            var t = pending.Pop();
            t.Version++;
            t._worldDirty = t._basisDirty = true;
            foreach (var c in t._children) pending.Push(c);
        }
    }

    /// <summary>Gives this transform's place in the hierarchy and its local values to <paramref name="next"/>,
    /// which takes its slot under the parent and adopts its children; this one is left detached and destroyed.</summary>
    internal void HandOverTo(Transform next)
    {
        next._parent = _parent;
        next._localPosition = _localPosition;
        next._localRotation = _localRotation;
        next._localScale = _localScale;
        if (_parent != null) _parent._children[_parent._children.IndexOf(this)] = next;
        foreach (var c in _children) { c._parent = next; next.MutableChildren.Add(c); }
        _children = NoChildren;
        _parent = null;
        next.MarkChanged();
        MarkDestroyed();
    }

    /// <summary>Takes a destroyed child out of the list. Children are destroyed last to first, so the child is
    /// nearly always the last one and leaves without a search or a shift: destroying N children is linear.</summary>
    private List<Transform> MutableChildren => ReferenceEquals(_children, NoChildren) ? _children = new List<Transform>() : _children;

    internal void RemoveChildInternal(Transform child)
    {
        int last = _children.Count - 1;
        if (last >= 0 && _children[last] == child) _children.RemoveAt(last);
        else _children.Remove(child);
    }
    internal void ClearParentInternal() => _parent = null;
}
