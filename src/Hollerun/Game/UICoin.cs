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

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        mScore?.SetActive(true);
        mCoin?.SetActive(false);
        hitCoin = true;
        Destroy(this);
    }

    public static UICoin Create(Transform parent)
    {
        var coin = Resources.Load(TemplatePath)!.Instantiate();
        coin.transform.SetParent(parent, true);
        coin.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        return coin.GetComponent<UICoin>()!;
    }
}
