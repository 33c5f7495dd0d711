using System.Numerics;
using Hollerun.Scenes;
using Hollerun.UI;

namespace Hollerun.PhoneHost;

/// <summary>
/// The canvas above every scene where the simulated SDKs draw: test banners, interstitials, the share sheet.
/// It survives scene loads, as a phone's ad views live outside the game's scenes. It holds two layers: banners
/// below, full-screen views (interstitials, videos, the share sheet) above, whatever order they are made in.
/// </summary>
public static class Overlay
{
    public const string Name = "HostOverlay";
    public const string BannerLayerName = "Banners";
    public const string FullScreenLayerName = "FullScreen";
    public static readonly Color AdBlue = Color.FromHex(0x2D6CDF);
    public static readonly Color AdOrange = Color.FromHex(0xF28C28);

    public static Transform Root(World world)
    {
        var found = world.Find(Name, includeInactive: true);
        if (found is not null && !found.IsDestroyed) return found.transform;
        var canvas = UiKit.Canvas(world, Name, sortingOrder: 1000);
        GameObject.DontDestroyOnLoad(canvas);
        // Children draw in their order: the banners' layer first, so every full-screen view covers them.
        UiKit.Stretch(BannerLayerName, canvas.transform);
        UiKit.Stretch(FullScreenLayerName, canvas.transform);
        return canvas.transform;
    }

    /// <summary>Where banners go: under everything else of the host.</summary>
    public static Transform BannerLayer(World world) => Root(world).Find(BannerLayerName)!;

    /// <summary>Where full-screen views go: above the game and above the banners.</summary>
    public static Transform FullScreenLayer(World world) => Root(world).Find(FullScreenLayerName)!;

    /// <summary>A test banner of <paramref name="network"/>: hidden until shown, catching taps only on itself.</summary>
    public static GameObject Banner(World world, string name, string network, string id, Vector2 size, Color tone)
    {
        var rt = UiKit.Element(name, BannerLayer(world), new Vector2(0.5f, 1), size, new Vector2(0, -size.Y / 2));
        var go = rt.gameObject;
        go.AddComponent<Image>(i =>
        {
            i.sprite = UiKit.ButtonSprite();
            i.type = ImageType.Sliced;
            i.color = tone;
        });
        Badge(rt.transform, new Vector2(0, 0.5f), new Vector2(34, 0));
        UiKit.Label(rt.transform, "Title", "Test banner · " + network, size.Y * 0.36f, new Vector2(0.5f, 0.4f),
            new Vector2(size.X - 150, size.Y * 0.5f), new Vector2(20, 0), Color.White);
        UiKit.Label(rt.transform, "Unit", id.Length == 0 ? "(no unit id)" : id, size.Y * 0.2f, new Vector2(0.5f, 0.78f),
            new Vector2(size.X - 150, size.Y * 0.3f), new Vector2(20, 0), UiKit.Cream);
        go.SetActive(false);
        return go;
    }

    /// <summary>A full-screen test interstitial with a close button; the picture itself can be tapped.</summary>
    public static (GameObject root, Button close, Button body) Interstitial(World world, string name, string network, string id, Color tone)
    {
        var root = UiKit.Stretch(name, FullScreenLayer(world)).gameObject;
        UiKit.Dim(root.transform, "Dim", 0.85f);
        var card = UiKit.Element("TestAdCard", root.transform, new Vector2(0.5f, 0.5f), new Vector2(820, 560));
        card.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = UiKit.PanelSprite();
            i.type = ImageType.Sliced;
        });
        var body = UiKit.Element("TestAdBody", card.transform, new Vector2(0.5f, 0.55f), new Vector2(700, 360));
        body.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = UiKit.ButtonSprite();
            i.type = ImageType.Sliced;
            i.color = tone;
        });
        var bodyButton = body.gameObject.AddComponent<Button>();
        bodyButton.targetGraphic = body.gameObject.GetComponent<Image>();
        Badge(body.transform, new Vector2(0, 0), new Vector2(44, 30));
        UiKit.Label(body.transform, "Title", "Test interstitial", 64, new Vector2(0.5f, 0.38f), new Vector2(640, 90), null, Color.White);
        UiKit.Label(body.transform, "Network", "network " + network + (id.Length == 0 ? "" : " · " + id), 30,
            new Vector2(0.5f, 0.62f), new Vector2(640, 50), null, UiKit.Cream);
        UiKit.Label(card.transform, "Caption", "A simulated ad of the desktop phone host", 26, new Vector2(0.5f, 0.1f),
            new Vector2(740, 40), null, UiKit.Ink).outlineColor = Color.Clear;
        var close = UiKit.RoundButton(card.transform, "TestAdCloseButton", "icon_close", new Vector2(1, 0), new Vector2(84, 84),
            new Vector2(-30, 30), () => { });
        root.SetActive(false);
        return (root, close, bodyButton);
    }

    private static void Badge(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var badge = UiKit.Element("AdBadge", parent, anchor, new Vector2(52, 30), offset);
        badge.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = UiKit.ButtonSprite();
            i.type = ImageType.Sliced;
            i.color = Color.FromHex(0xFFC93C);
            i.raycastTarget = false;
        });
        UiKit.Label(badge.transform, "AdText", "AD", 20, new Vector2(0.5f, 0.5f), new Vector2(52, 30), new Vector2(0, -1), UiKit.Ink)
            .outlineColor = Color.Clear;
    }
}

/// <summary>A full-screen view of the host as a layer of the screen: the back key goes to it while it is on top.</summary>
internal sealed class HostLayer : Component, IUILayer
{
    public Func<bool> open = () => true;
    public Action back = () => { };

    public bool TakesBackKey => isActiveAndEnabled && open();

    public void OnBackKey() => back();
}
