using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zel.Engine.Box2DLibrary;

namespace Zel.Engine;

/// <summary>
/// The 2D world on native Box2D, through the wrapper of <see cref="Box2DLibrary"/>. Bodies and shapes are numbers
/// the wrapper hands out and checks; the shapes' owners are kept here by number. The step's contacts are read
/// from the wrapper in one go after it, and its bodies' places likewise.
/// </summary>
internal sealed unsafe class Box2DSimulation : ISimulation2D
{
    private const int VelocityIterations = 8, PositionIterations = 3;

    private readonly ISimulationEvents2D _events;
    private GCHandle _self;
    private IntPtr _world;
    private Vector2 _gravity;
    private object?[] _owners = new object?[64];
    /// <summary>Shapes removed since the contacts were last read: their numbers stay theirs until then.</summary>
    private readonly List<int> _released = new();
    private Place* _places;
    private int _placeCount;

    public Box2DSimulation(Vector2 gravity, ISimulationEvents2D events)
    {
        if (Missing != null) throw new InvalidOperationException(Missing);
        _events = events;
        _gravity = gravity;
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        _world = WorldNew(gravity.X, gravity.Y, &Filter, GCHandle.ToIntPtr(_self));
        if (_world == IntPtr.Zero) { _self.Free(); throw new InvalidOperationException("Box2D could not make a world"); }
    }

    public string Library => "Box2D";

    internal IntPtr Handle => _world != IntPtr.Zero ? _world : throw new ObjectDisposedException(nameof(Box2DSimulation));

    public Vector2 Gravity
    {
        get => _gravity;
        set { Check(WorldSetGravity(Handle, value.X, value.Y), "the gravity"); _gravity = value; }
    }

    public int BodyCount => _world == IntPtr.Zero ? 0 : WorldBodyCount(_world);

    public ISimulationBody2D CreateBody(object owner, Vector2 position, float angle)
    {
        int id = BodyNew(Handle, position.X, position.Y, angle);
        Check(id, "a new body");
        _places = null; // a new body may have a removed one's number, whose place the table holds until the next step
        return new Box2DBody(this, id, owner);
    }

    public void DestroyBody(ISimulationBody2D body)
    {
        var b = (Box2DBody)body;
        Check(BodyFree(Handle, b.Id), "removing a body");
        b.Forget();
    }

    public void Step(float dt)
    {
        Check(WorldStep(Handle, dt, VelocityIterations, PositionIterations), "the step");
        int count;
        _places = WorldPlaces(_world, &count);
        _placeCount = count;
        ReadContacts();
    }

    public void RayCast(Vector2 from, Vector2 to, IRayReceiver2D receiver)
    {
        RayHit* hits;
        int n = WorldRayCast(Handle, from.X, from.Y, to.X, to.Y, &hits);
        Check(n, "the ray cast");
        // The wrapper's table holds until the next cast, and a receiver casts none.
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (OwnerOf(h.Shape) is { } owner) receiver.Hit(owner, new Vector2(h.X, h.Y), new Vector2(h.NX, h.NY));
        }
    }

    public void Dispose()
    {
        if (_world == IntPtr.Zero) return;
        WorldFree(_world);
        _world = IntPtr.Zero;
        _places = null;
        _self.Free();
        Array.Clear(_owners);
        GC.SuppressFinalize(this);
    }

    ~Box2DSimulation()
    {
        // A world dropped without Dispose (an engine torn down in a test) still frees its native memory; the
        // handle inside it is weak, so this runs.
        if (_world == IntPtr.Zero) return;
        WorldFree(_world);
        _self.Free();
    }

    internal bool TryGetPlace(int body, out Vector2 position, out float angle)
    {
        if (_places == null || (uint)body >= (uint)_placeCount) { position = default; angle = 0; return false; }
        var p = _places[body];
        position = new Vector2(p.X, p.Y);
        angle = p.Angle;
        return p.Moving != 0;
    }

    internal void Adopt(int shape, object owner)
    {
        if (shape >= _owners.Length) Array.Resize(ref _owners, Math.Max(_owners.Length * 2, shape + 1));
        _owners[shape] = owner;
    }

    internal void Release(int shape) => _released.Add(shape);

    private object? OwnerOf(int shape) => (uint)shape < (uint)_owners.Length ? _owners[shape] : null;

    private void ReadContacts()
    {
        int count;
        var contacts = WorldContacts(_world, &count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = contacts[i];
                if (OwnerOf(c.ShapeA) is not { } a || OwnerOf(c.ShapeB) is not { } b) continue;
                if (c.Begin != 0) _events.ContactBegan(a, b, c.Trigger != 0, new Vector2(c.X, c.Y));
                else _events.ContactEnded(a, b, c.Trigger != 0);
            }
        }
        finally
        {
            WorldContactsRead(_world);
            foreach (int shape in _released) _owners[shape] = null;
            _released.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Filter(IntPtr context, int a, int b)
    {
        // Nothing may be thrown through the native step.
        try
        {
            if (GCHandle.FromIntPtr(context).Target is not Box2DSimulation self) return 1;
            return self.OwnerOf(a) is { } oa && self.OwnerOf(b) is { } ob && !self._events.ShouldCollide(oa, ob) ? 0 : 1;
        }
        catch (Exception e)
        {
            ConsoleLog.Error($"2D collision filter failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
