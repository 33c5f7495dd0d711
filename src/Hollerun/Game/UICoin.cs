using System.Numerics;

namespace Hollerun.Game;

/// <summary>A coin on a platform: touched once, it shows its points and tells the round.</summary>
public sealed class UICoin : Component
{
    public const string TemplatePath = "Prefabs/coins";

    /// <summary>Set when any coin is touched; the round clears it when it adds the points.</summary>
    public static bool hitCoin;

    static UICoin() => Runtime.OnInstall(() => hitCoin = false);

    public GameObject? mScore;
    public GameObject? mCoin;

    // The "+10" as built, for putting the coin back as new.
    private Vector3 scoreAt;
    private Color scoreColour = Color.White;

    /// <summary>Touched in this round: the coin shows its points and counts no more.</summary>
    public bool collected => !enabled;

    protected override void Awake()
    {
        if (mScore is null) return;
        scoreAt = mScore.transform.localPosition;
        if (mScore.GetComponent<SpriteRenderer>() is { } sr) scoreColour = sr.color;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        mScore?.SetActive(true);
        mCoin?.SetActive(false);
        hitCoin = true;
        // A disabled component hears no more contacts: the coin counts once.
        enabled = false;
    }

    /// <summary>Puts the coin back as it was built: uncollected, its picture shown, its "+10" hidden where it starts.</summary>
    public void PutBack()
    {
        enabled = true;
        mCoin?.SetActive(true);
        if (mScore is null) return;
        mScore.SetActive(false);
        mScore.transform.localPosition = scoreAt;
        if (mScore.GetComponent<SpriteRenderer>() is { } sr) sr.color = scoreColour;
    }

    public static UICoin Create(Transform parent)
    {
        var coin = Resources.Load(TemplatePath)!.Instantiate();
        coin.transform.SetParent(parent, true);
        coin.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        return coin.GetComponent<UICoin>()!;
    }
}
