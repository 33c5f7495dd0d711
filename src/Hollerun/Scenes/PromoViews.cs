using System.Numerics;
using Hollerun.CrossPromo;
using Hollerun.UI;

namespace Hollerun.Scenes;

/// <summary>
/// The promotion views: the template "Prefabs/UIAdsWindow" (the "own" network's interstitial), the menu's
/// promotion quit dialog and the gift icon. Promotion pictures are portrait (2:3); they show in place of the
/// placeholder picture once they are read from the cache.
/// </summary>
public static class PromoViews
{
    public const string Template = "Prefabs/UIAdsWindow";
    public const string Placeholder = "Ads/ad_placeholder.png";

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The strip along the bottom of the screen where banners are drawn (canvas units).</summary>
    public const float BannerStrip = 90;

    public static void RegisterTemplates(World world) => world.RegisterTemplate(Template, () => BuildInterstitial(world));

    /// <summary>A promotion picture that can be tapped; it keeps the picture's shape inside its rectangle.</summary>
    private static (Image image, Button button) AdPicture(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var rt = UiKit.Element(name, parent, anchor, size, offset);
        // The image comes before the button, which tints it as its target graphic. No click
        // listener is added here, since the dialog that handles the tap does not exist yet;
        // callers add it through the returned button.
        var image = rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Assets.Sprite(Placeholder);
            i.preserveAspect = true;
        });
        var button = rt.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            b.highlightedColor = new Color(1.05f, 1.05f, 1.05f);
            b.pressedColor = new Color(0.85f, 0.85f, 0.85f);
        });
        return (image, button);
    }

    private static GameObject BuildInterstitial(World world)
    {
        var root = new GameObject("UIAdsWindow", world);
        root.AddComponent<RectTransform>(r => r.Stretch());
        UiKit.Dim(root.transform, "Dim", 0.8f);
        // Clear of the banner strip along the bottom: nothing of the promotion sits where a banner is drawn.
        var window = UiKit.Panel(root.transform, "Window", Center, new Vector2(416, 600), new Vector2(0, -(BannerStrip / 2 - 5)));
        var (picture, pictureButton) = AdPicture(window.transform, "AdImage", Center, new Vector2(372, 558), Vector2.Zero);
        var tag = UiKit.Element("AdTag", window.transform, new Vector2(0, 0), new Vector2(132, 132), new Vector2(28, 40));
        var tagImage = tag.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Assets.Sprite("Ads/ad_tip_hot.png");
            i.preserveAspect = true;
            i.raycastTarget = false;
        });
        var close = UiKit.RoundButton(window.transform, "AdCloseButton", "icon_close", new Vector2(1, 0), new Vector2(88, 88),
            new Vector2(-14, 30), () => { });
        root.AddComponent<SelfAdInterstitial>(d =>
        {
            d.uiAdImage = picture;
            d.uiAdTag = tagImage;
            d.uiCloseBtn = close;
            d.aniDialog = UiKit.DialogTweens(root, Dialogs.OpenDelay, Dialogs.OpenDuration, window.gameObject);
        });
        var dialog = root.GetComponent<SelfAdInterstitial>()!;
        pictureButton.onClick.AddListener(dialog.OnAdClick);
        root.SetActive(false);
        return root;
    }

    /// <summary>The promotion quit dialog under the menu's canvas, hidden until the back key asks for it.</summary>
    public static SelfAdQuitDialog AddQuitDialog(Transform canvas, AudioSource? click)
    {
        var root = UiKit.Stretch("SelfAdQuitDialog", canvas).gameObject;
        var content = UiKit.Stretch("QuitAdContent", root.transform).gameObject;
        UiKit.Dim(content.transform, "Dim");
        var size = new Vector2(920, 580);
        var window = UiKit.Panel(content.transform, "Window", Center, size, new Vector2(0, -(BannerStrip / 2 - 15)));
        var w = window.transform;
        var (picture, pictureButton) = AdPicture(w, "QuitAdImage", new Vector2(0, 0.5f), new Vector2(320, 480), new Vector2(210, 0));
        UiKit.Label(w, "Title", "Leaving already?", 54, new Vector2(0.5f, 0), new Vector2(520, 80), new Vector2(170, 90), UiKit.Gold);
        UiKit.Label(w, "Message", "Before you go, try another\ngame of ours: tap the picture!", 32, new Vector2(0.5f, 0), new Vector2(520, 110),
            new Vector2(170, 200), UiKit.Ink).outlineColor = Color.Clear;
        var more = UiKit.Button(w, "QuitAdMoreButton", "Keep playing", "icon_play", new Vector2(0.5f, 1), new Vector2(380, 96),
            new Vector2(170, -200), () => { }, click, 38);
        var exit = UiKit.Button(w, "QuitAdExitButton", "Quit", "icon_exit", new Vector2(0.5f, 1), new Vector2(380, 96),
            new Vector2(170, -90), () => { }, click, 38);
        var close = UiKit.RoundButton(w, "QuitAdCloseButton", "icon_close", new Vector2(1, 0), new Vector2(84, 84), new Vector2(-24, 24),
            () => { }, click);
        var pop = window.gameObject.AddComponent<TweenPop>(t =>
        {
            t.fade = content;
            t.delay = Dialogs.OpenDelay;
            t.duration = Dialogs.OpenDuration;
            t.ease = Ease.OutBack;
        });
        var dialog = root.AddComponent<SelfAdQuitDialog>(d =>
        {
            d.aniDialog = pop;
            d.uiAdImage = picture;
            d.uiCloseBtn = close;
            d.uiMoreBtn = more;
            d.uiExitBtn = exit;
            d.uiChild = content;
        });
        pictureButton.onClick.AddListener(dialog.OnAdClick);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The gift icon: a framed app icon with a present on its corner, bobbing gently; hidden until it has an icon.</summary>
    public static UIGiftIcon AddGiftIcon(Transform canvas, Vector2 anchor, Vector2 offset)
    {
        // The slot holds the position and the controller, while its child is what gets scaled and
        // is handed over as uiGiftGo. Hiding that child leaves the controller's own object active.
        var slot = UiKit.Element("GiftSlot", canvas, anchor, new Vector2(150, 150), offset);
        var icon = UiKit.Element("GiftIcon", slot.transform, Center, new Vector2(150, 150));
        var frame = icon.gameObject.AddComponent<Image>(i => i.sprite = Assets.Sprite("Sprites/gift_frame.png"));
        var button = icon.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = frame;
            b.highlightedColor = new Color(1.06f, 1.06f, 1.06f);
            b.pressedColor = new Color(0.82f, 0.82f, 0.85f);
        });
        var picture = UiKit.Element("GiftPicture", icon.transform, Center, new Vector2(112, 112), new Vector2(0, -2));
        var pictureImage = picture.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Assets.Sprite("Sprites/gift_badge.png");
            i.preserveAspect = true;
            // Taps pass through to the frame, whose button covers the whole icon.
            i.raycastTarget = false;
        });
        UiKit.Picture(icon.transform, "GiftBadge", "gift_badge", new Vector2(1, 0), new Vector2(64, 64), new Vector2(-10, 12));
        icon.gameObject.AddComponent<GiftBob>();
        return slot.gameObject.AddComponent<UIGiftIcon>(g =>
        {
            g.uiGiftGo = icon.gameObject;
            g.uiGift = pictureImage;
            g.uiGiftBtn = button;
        });
    }
}

/// <summary>A slow breathing scale that draws the eye to the gift icon.</summary>
internal sealed class GiftBob : Component
{
    protected override void Update()
    {
        // The scale swings between 0.955 and 1.045 about every two seconds (2π / 3.2), so the
        // 150-unit icon measures roughly 143 to 157. Unscaled time keeps it moving when game time
        // is stopped. The scale is overwritten on each update, so another scale animation on this
        // object would be lost.
        float s = 1f + 0.045f * MathF.Sin(Time.unscaledTime * 3.2f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
