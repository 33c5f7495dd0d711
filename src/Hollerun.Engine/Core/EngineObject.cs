namespace Hollerun.Engine.Core;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

    /// <summary>Objects and components made so far in this process (diagnostics and benchmarks).</summary>
    public static int CreatedCount => Volatile.Read(ref nextId);

    /// <summary>Set at the end of the frame in which <see cref="World.Destroy"/> was asked for.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool destroyRequested;

    public abstract string name { get; set; }

    public override string ToString() => name + " (" + GetType().Name + ")";

    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Asks for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        Runtime.World.Destroy(o);
    }
}
