/*
 * Moves a scale, an opacity or a position between two values over time. Play sets a direction and
 * restarts the delay; Update then steps the linear factor until it reaches that direction's end.
 * Apply eases the factor and hands it to Sample, where the subclass writes its target. Playing
 * backward retraces the same curve.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

public enum Ease { Linear, OutQuad, OutBack, InOutQuad }

/// <summary>
/// Animates a value from its start (factor 0) to its end (factor 1) after a delay. Played forward it runs to 1,
/// played backward to 0. By default it follows the unscaled clock, so dialogs animate during a pause.
/// </summary>
public abstract class Tweener : Component
{
    private float factor;
    private float delayLeft;
    private int direction;

    public float delay { get; set; }
    public float duration { get; set; } = 0.3f;
    public bool ignoreTimeScale { get; set; } = true;
    public Ease ease { get; set; } = Ease.OutQuad;

    public float Factor => factor;
    public bool IsPlaying => direction != 0;

    internal override void SaveBuilt(ref BuiltState s) { s.f0 = factor; s.f1 = delayLeft; s.n0 = direction; }
    internal override void RestoreBuilt(in BuiltState s) { factor = s.f0; delayLeft = s.f1; direction = s.n0; }

    public void PlayForward() => Play(1);
    public void PlayBackward() => Play(-1);

    /// <summary>Jumps to the start or the end without animating.</summary>
    public void SetFactor(float f)
    {
        factor = Math.Clamp(f, 0, 1);
        Apply();
    }

    /// <summary>
    /// The factor is kept, so reversing at 0.4 goes on from 0.4 without a jump; to replay from an
    /// end, call SetFactor first.
    /// </summary>
    private void Play(int dir)
    {
        enabled = true;
        direction = dir;
        delayLeft = delay;
        // Shows the current factor at once, so the target already holds that pose during the
        // delay.
        Apply();
    }

    protected internal override void Update()
    {
        if (direction == 0) return;
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            // Time past the delay counts as play: 0.1 s left and a 0.25 s step give dt = 0.15.
            dt = -delayLeft;
        }
        factor = duration <= 0 ? (direction > 0 ? 1 : 0) : Math.Clamp(factor + direction * dt / duration, 0, 1);
        Apply();
        if ((direction > 0 && factor >= 1) || (direction < 0 && factor <= 0)) direction = 0;
    }

    private void Apply() => Sample(Eased(factor));

    /// <summary>
    /// OutBack passes its end before settling: t = 0.5 gives about 1.09, so Sample must cope with
    /// values above 1.
    /// </summary>
    private float Eased(float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };

    protected abstract void Sample(float t);
}

public sealed class TweenScale : Tweener
{
    public Vector3 from { get; set; } = new(0.6f, 0.6f, 1);
    public Vector3 to { get; set; } = Vector3.One;

    protected override void Sample(float t) => transform.localScale = from + (to - from) * t;
}

public sealed class TweenAlpha : Tweener
{
    public float from { get; set; }
    public float to { get; set; } = 1f;

    protected override void Sample(float t)
    {
        // The group is added by the first sample that finds none.
        var g = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        g.alpha = from + (to - from) * t;
    }
}

public sealed class TweenPosition : Tweener
{
    public Vector2 from { get; set; }
    public Vector2 to { get; set; }

    protected override void Sample(float t)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        // Without a RectTransform the local position moves in x and y and keeps its z.
        if (rt is not null) rt.anchoredPosition = from + (to - from) * t;
        else transform.localPosition = new Vector3(from + (to - from) * t, transform.localPosition.Z);
    }
}
