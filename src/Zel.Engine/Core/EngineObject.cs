namespace Zel.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid .NET reference but reports <see cref="IsDestroyed"/>;
/// scripts see it as gone.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name { get => _name; set => _name = value ?? ""; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set once the object waits for the end of the frame to be destroyed.</summary>
    internal bool DestroyScheduled;

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (at once when no engine runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var engine = Engine.Current;
        if (engine is null) DestroyNow(obj);
        else engine.ScheduleDestroy(obj);
    }

    /// <summary>Destroys the object now, running its end-of-life calls before returning.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.OnDestroyRequested();
    }

    /// <summary>Runs the type's teardown; must end with <see cref="MarkDestroyed"/>.</summary>
    private protected abstract void OnDestroyRequested();

    private protected void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
