using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A simple particle emitter: while playing it emits <see cref="EmissionRate"/> particles a second from
/// its object's place, each flying off within <see cref="SpreadAngle"/> of the object's up direction at
/// <see cref="StartSpeed"/>, pulled by <see cref="Gravity"/>, fading from <see cref="StartColor"/> to
/// <see cref="EndColor"/> over its <see cref="Lifetime"/>. Particles live in world space, drawn as square
/// quads with the material's texture in one batch; nothing is allocated per frame once the pool is full-sized.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt, _playTime;
    private bool _playing;
    private Random _random = new();
    private static int[] _quadIndices = Array.Empty<int>();

    public float EmissionRate = 10f;
    public float Lifetime = 2f;
    public float StartSpeed = 2f;
    /// <summary>Side of a particle's square, in world units.</summary>
    public float StartSize = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public Vector3 Gravity;
    /// <summary>Degrees off the object's up direction a particle may leave at.</summary>
    public float SpreadAngle = 25f;
    public int MaxParticles = 1000;
    public bool Looping = true;
    /// <summary>Seconds a non-looping system emits for after <see cref="Play"/>.</summary>
    public float Duration = 5f;
    public bool PlayOnAwake = true;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    /// <summary>Makes the random spread repeatable.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play() { _playing = true; _playTime = 0; }

    /// <summary>Stops emitting; particles already out live out their lifetime.</summary>
    public void Stop() { _playing = false; _emitDebt = 0; }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, up to <see cref="MaxParticles"/> alive.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Cannot emit fewer than 0 particles");
        if (!CanEmit) throw new InvalidOperationException($"'{SceneObject.Name}' cannot emit: its lifetime ({Lifetime}) must be above 0 and its position ({Transform.Position}) finite");
        int max = System.Math.Max(0, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float spread = SpreadAngle * MathF.PI / 180f;
        for (int i = 0; i < count && _count < max; i++)
        {
            float angle = ((float)_random.NextDouble() * 2 - 1) * spread;
            var dir = Vector3.Transform(new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0), rotation);
            _particles[_count++] = new Particle { Position = origin, Velocity = dir * StartSpeed, Lifetime = Lifetime };
        }
    }

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    protected internal override void Update() => Simulate(FrameTime.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and emits what is due.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing) return;
        _playTime += dt;
        if (!Looping && _playTime > Duration) { Stop(); return; }
        _emitDebt += MathF.Max(0, EmissionRate) * dt;
        int due = (int)_emitDebt;
        if (due == 0) return;
        _emitDebt -= due;
        // A system that cannot emit (no lifetime, a NaN place) stays quiet instead of failing every frame.
        if (CanEmit) Emit(due);
    }

    private bool CanEmit
    {
        get
        {
            var p = Transform.Position;
            return float.IsFinite(Lifetime) && Lifetime > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        }
    }

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        if (_count == 0) return;
        var verts = system.VertexScratch(_count * 4);
        var indices = QuadIndices(_count);
        float half = StartSize * 0.5f;
        var tint = MaterialTint;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var c = view.ToScreen(p.Position);
            float h = half * view.PixelsPerUnitAt(p.Position);
            var color = Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime) * tint;
            int v = i * 4;
            verts[v] = new Vertex2D(c + new Vector2(-h, -h), new Vector2(0, 0), color);
            verts[v + 1] = new Vertex2D(c + new Vector2(h, -h), new Vector2(1, 0), color);
            verts[v + 2] = new Vertex2D(c + new Vector2(h, h), new Vector2(1, 1), color);
            verts[v + 3] = new Vertex2D(c + new Vector2(-h, h), new Vector2(0, 1), color);
        }
        graphics.DrawTriangles(MaterialTexture, verts.AsSpan(0, _count * 4), indices.AsSpan(0, _count * 6));
    }

    /// <summary>Two triangles per quad, shared by every particle system and grown only when a larger count appears.</summary>
    private static int[] QuadIndices(int quads)
    {
        if (_quadIndices.Length >= quads * 6) return _quadIndices;
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, k = q * 6;
            idx[k] = v; idx[k + 1] = v + 1; idx[k + 2] = v + 2;
            idx[k + 3] = v; idx[k + 4] = v + 2; idx[k + 5] = v + 3;
        }
        return _quadIndices = idx;
    }
}
