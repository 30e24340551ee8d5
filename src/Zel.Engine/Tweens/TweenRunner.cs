namespace Zel.Engine.Tweens;

/// <summary>
/// Advances every tween of its own once per frame (after the after-update calls, before drawing) or once per
/// physics step, by scaled or unscaled time. The list is compacted in place, so a frame allocates nothing.
/// </summary>
public sealed class TweenRunner : EngineSystem
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Before layout and drawing.</summary>
    public override int Order => -2000;

    public int Count => _tweens.Count;

    internal IReadOnlyList<Tween> All => _tweens;

    internal static TweenRunner For(Engine engine)
    {
        var runner = engine.GetSystem<TweenRunner>();
        if (runner is null) engine.AddSystem(runner = new TweenRunner());
        return runner;
    }

    /// <summary>The running engine's runner, made on first use.</summary>
    internal static TweenRunner Current =>
        For(Engine.Current ?? throw new InvalidOperationException("No engine is running to advance tweens"));

    internal void Add(Tween tween)
    {
        if (tween.InRunner) return;
        tween.InRunner = true;
        _tweens.Add(tween);
    }

    /// <summary>Takes a tween out of the runner's hands (it joins a sequence); the next pass drops it from the list.</summary>
    internal static void Detach(Tween tween) => tween.InRunner = false;

    public override void OnLayout(Engine engine) =>
        Advance(TweenClock.Normal, engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);

    public override void OnPhysicsStep(Engine engine, float dt) => Advance(TweenClock.Fixed, dt, dt);

    public override void OnSceneUnloaded(Engine engine, Scene scene) => Compact();

    /// <summary>Advances the tweens of <paramref name="clock"/>; tweens made meanwhile wait for the next pass.</summary>
    internal void Advance(TweenClock clock, float scaled, float unscaled)
    {
        float factor = Tweening.TimeScale;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Clock != clock || !t.InRunner) continue;
            t.Advance((t.Unscaled ? unscaled : scaled) * factor);
        }
        Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.InRunner) _tweens[kept++] = t;
            else t.InRunner = false;
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
