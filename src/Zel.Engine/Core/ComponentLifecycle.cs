using System.Collections.Concurrent;
using System.Reflection;

namespace Zel.Engine;

/// <summary>
/// Tracks which components are awake and enabled, and which behaviours take part in each phase.
/// A behaviour joins a phase list only if its type overrides that phase's method, so objects with
/// nothing to do cost nothing per frame.
/// </summary>
internal sealed class ComponentLifecycle
{
    [Flags]
    private enum Phases { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>
    /// Reflection runs per type rather than per instance; the result can be kept because a type's
    /// overrides don't change.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Phases> PhaseCache = new();

    private readonly PhaseList _update = new();
    private readonly PhaseList _lateUpdate = new();
    private readonly PhaseList _fixedUpdate = new();
    /// <summary>
    /// May hold a behaviour twice, or one since disabled, because Deactivate leaves it here;
    /// RunStarts filters both out.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _starting = new();
    private readonly HashSet<Component> _enabled = new();

    public int EnabledCount => _enabled.Count;

    public void Created(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
        RefreshActivation(c);
    }

    public void RefreshActivation(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) RefreshActivation(list[i]);
    }

    /// <summary>
    /// Safe to repeat: when the flags already match the wanted state, nothing is called. A
    /// component on an inactive object stays unawakened until a later refresh finds the object
    /// active.
    /// </summary>
    public void RefreshActivation(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken && c.SceneObject.ActiveInHierarchy) Wake(c);
        if (!c.Awoken) return;
        bool shouldRun = c.IsActiveAndEnabled;
        if (shouldRun && !c.EnabledCalled)
        {
            // Set before OnEnable so that a callback disabling its own component reaches
            // Deactivate with the flag on and is undone properly.
            c.EnabledCalled = true;
            _enabled.Add(c);
            if (c is Behaviour b)
            {
                var phases = PhasesOf(b.GetType());
                if ((phases & Phases.Update) != 0) _update.Add(b);
                if ((phases & Phases.LateUpdate) != 0) _lateUpdate.Add(b);
                if ((phases & Phases.FixedUpdate) != 0) _fixedUpdate.Add(b);
                if (!b.Started) _pendingStart.Add(b);
            }
            Call(c, static x => x.OnEnable(), nameof(Component.OnEnable));
        }
        else if (!shouldRun && c.EnabledCalled) Deactivate(c);
    }

    public void Deactivate(Component c)
    {
        // Keeps OnDisable paired with an earlier OnEnable, also when Teardown calls this for a
        // component that is already disabled.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _enabled.Remove(c);
        if (c is Behaviour b)
        {
            _update.Remove(b);
            _lateUpdate.Remove(b);
            _fixedUpdate.Remove(b);
        }
        Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
    }

    private static void Wake(Component c)
    {
        // Set first, so a refresh triggered from inside Awake, such as by changing Enabled, can't
        // wake the component twice.
        c.Awoken = true;
        Call(c, static x => x.Awake(), nameof(Component.Awake));
    }

    /// <summary>Starts every behaviour that became enabled since the last call.</summary>
    public void RunStarts()
    {
        // Start may enable further behaviours, which land in the emptied _pendingStart while
        // _starting is walked; the loop repeats until none are left.
        while (_pendingStart.Count > 0)
        {
            _starting.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _starting)
            {
                if (b.Started || !b.EnabledCalled || b.IsDestroyed) continue;
                b.Started = true;
                Call(b, static x => ((Behaviour)x).Start(), nameof(Behaviour.Start));
            }
            _starting.Clear();
        }
    }

    public void RunUpdate() => _update.Run(static b => b.Update(), nameof(Behaviour.Update));
    public void RunLateUpdate() => _lateUpdate.Run(static b => b.LateUpdate(), nameof(Behaviour.LateUpdate));
    public void RunFixedUpdate() => _fixedUpdate.Run(static b => b.FixedUpdate(), nameof(Behaviour.FixedUpdate));

    /// <summary>Sends an application event to every enabled component.</summary>
    public void Broadcast(Action<Component> call, string what)
    {
        // Walks a copy because callbacks can change the set. A component disabled midway still
        // gets the event; one destroyed midway doesn't.
        foreach (var c in _enabled.ToArray())
            if (!c.IsDestroyed) Call(c, call, what);
    }

    private static void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Engine.ReportComponentError(c, what, e); }
    }

    /// <summary>Reads now which phases a behaviour type takes part in (by reflection, once a type), so that its first
    /// instance does not; any thread.</summary>
    public static void Prepare(Type behaviourType) => PhasesOf(behaviourType);

    private static Phases PhasesOf(Type type) => PhaseCache.GetOrAdd(type, static t =>
    {
        var p = Phases.None;
        if (Overrides(t, nameof(Behaviour.Update))) p |= Phases.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) p |= Phases.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) p |= Phases.FixedUpdate;
        return p;
    });

    /// <summary>
    /// Reflection finds the most derived parameterless method, so a declaring type of Behaviour
    /// means the empty base version is still in use.
    /// </summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType is { } declaring && declaring != typeof(Behaviour);

    /// <summary>
    /// An ordered list that tolerates removal while it is being walked: removed slots are nulled and
    /// compacted after the next pass, or sooner once they are half the list, so removing many behaviours at
    /// once (a scene's destruction) costs each one a constant. Behaviours added during a pass are first called
    /// in the next one.
    /// </summary>
    private sealed class PhaseList
    {
        private readonly List<Behaviour?> _items = new();
        private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
        private int _holes;
        private bool _running;

        public void Add(Behaviour b)
        {
            if (_index.ContainsKey(b)) return;
            // The slot number lets Remove find the entry without a search, so it must always match
            // the position in _items.
            _index[b] = _items.Count;
            _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            if (!_index.Remove(b, out var i)) return;
            _items[i] = null;
            _holes++;
            if (!_running && _holes > _items.Count / 2) Compact();
        }

        public void Run(Action<Behaviour> call, string what)
        {
            _running = true;
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null) continue;
                try { call(b); }
                catch (Exception e) { Engine.ReportComponentError(b, what, e); }
            }
            _running = false;
            if (_holes > 0) Compact();
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                _index[b] = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }
}
