using System.Numerics;

namespace Hollerun.UI;

/// <summary>One tween that pops a window in (scale with a small overshoot) while its content fades in.</summary>
public sealed class TweenPop : Tweener
{
    public Vector3 from { get; set; } = new(0.7f, 0.7f, 1);
    public Vector3 to { get; set; } = Vector3.One;

    /// <summary>The object whose group fades; the tween's own object when not set.</summary>
    public GameObject? fade { get; set; }

    protected override void Sample(float t)
    {
        transform.localScale = from + (to - from) * t;
        var target = fade ?? gameObject;
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        group.alpha = Math.Clamp(t, 0, 1);
    }
}
