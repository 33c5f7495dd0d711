
/*
 * Moves the object up from where it was enabled and fades it over its life, then leaves it in
 * place, invisible.
 */
namespace Hollerun.Game;

/// <summary>Lifts and fades the "+10" of a collected coin.</summary>
public sealed class FloatUp : Component
{
    public float speed = 1.2f;
    public float life = 0.9f;
    private float age;
    private System.Numerics.Vector3 start;

    protected override void OnEnable()
    {
        // Restarting here lets the same object play again when it is re-enabled.
        age = 0;
        start = transform.localPosition;
    }

    protected override void Update()
    {
        if (age >= life) return;
        age += Time.deltaTime;
        float t = Math.Clamp(age / life, 0, 1);
        transform.localPosition = start + new System.Numerics.Vector3(0, speed * t, 0);
        var sr = GetComponent<SpriteRenderer>();
        // Fades slowly at first: halfway through, t is 0.5 and alpha still 0.75.
        if (sr is not null) sr.color = sr.color with { a = 1 - t * t };
    }
}
