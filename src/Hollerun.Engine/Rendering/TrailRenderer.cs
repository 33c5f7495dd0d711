/*
 * Records the object's position on each LateUpdate while emitting, in a ring from which points
 * older than time are dropped; PointCount and GetPoint read it back. head is the next slot to
 * write, and the count slots before it are live, oldest first. Attach and Unpark list the trail in
 * the render registry, Detach and Park take it out.
 */
using System.Numerics;

namespace Hollerun.Engine.Rendering;

/// <summary>A fading ribbon behind a moving object; points are kept in a fixed ring.</summary>
public sealed class TrailRenderer : Component, IEngineService
{
    internal override bool Keepable => false;

    public const int Capacity = 64;
    private RenderRegistry? registry;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] stamps = new float[Capacity];
    private int head, count;

    public float time { get; set; } = 0.4f;
    public float startWidth { get; set; } = 0.5f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.Clear;
    public int sortingOrder { get; set; } = -1;
    public bool emitting { get; set; } = true;

    void IEngineService.Attach(World world) { registry = world.Render; registry.trails.Add(this); }
    void IEngineService.Detach() => registry?.trails.Remove(this);
    void IEngineService.Park() => registry?.trails.Remove(this);
    void IEngineService.Unpark() => registry?.trails.Add(this);

    public int PointCount => count;

    /// <summary>Point i, 0 the oldest, with its age in seconds.</summary>
    public (Vector3 point, float age) GetPoint(int i)
    {
        // Adding Capacity keeps the sum from going negative after a wrap: head 2, count 5, i 0
        // gives 61. i must be below count, which is not checked.
        int idx = (head - count + i + Capacity) % Capacity;
        return (points[idx], Time.time - stamps[idx]);
    }

    public void Clear() => count = 0;

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (count > 0)
        {
            int oldest = (head - count + Capacity) % Capacity;
            if (now - stamps[oldest] <= time) break;
            count--;
        }
        // Expiry has already run, so a trail that stops emitting still fades out.
        if (!emitting) return;
        points[head] = transform.position;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        // When full, the slot just overwritten held the oldest point, so count stays.
        if (count < Capacity) count++;
    }
}
