using System.Numerics;
using Hollerun.Game;
using Hollerun.Social;
using Hollerun.UI;
using uTools;

namespace Hollerun.Scenes;

/// <summary>
/// The rating dialog's template ("Prefabs/UITipRate") and the share buttons of the game-over and home panels.
/// </summary>
public static class SocialUi
{
    public const string RateTemplate = "UITipRate";
    public const string CloseButtonName = "RateCloseButton";
    public const string ShareButtonName = "ShareButton";
    public const string HomeShareButtonName = "HomeShareButton";

    /// <summary>How far the rating window sits above the middle of the screen (canvas units, downwards positive).</summary>
    public const float RateWindowRaise = -120;

    /// <summary>"Star1" … "Star5".</summary>
    public static string StarName(int stars) => "Star" + stars;

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void RegisterTemplates(World world) =>
        world.RegisterTemplate("Prefabs/" + RateTemplate, () => BuildTipRate(world));

    /// <summary>
    /// The rating dialog under <paramref name="canvas"/>, hidden until shown; its stars and close button play
    /// <paramref name="click"/>. Build it after the game-over panel so that it draws above it and takes its taps.
    /// </summary>
    public static UITipRate AddTipRate(Transform canvas, AudioSource? click)
    {
        var rate = UIDialog.Create<UITipRate>(canvas, RateTemplate)!;
        if (click is not null)
        {
            // Only a tap lights a star; the reset of the stars on every show must stay silent.
            foreach (var star in rate.mStars) star.onValueChanged.AddListener(on => { if (on) click.PlayOneShot(click.clip); });
            var close = rate.transform.Find("Fade/Window/" + CloseButtonName)?.gameObject.GetComponent<Button>();
            if (close is not null) UiKit.AddClick(close, click);
        }
        return rate;
    }

    /// <summary>The game-over panel's share button, in the room the panel keeps for it; a tap calls <paramref name="share"/>.</summary>
    public static Button AddGameOverShare(GameObject sharePlace, Action share) =>
        // The room lies low on the card: a compact button, lifted so that it stays clear of the card's rim.
        UiKit.Button(sharePlace.transform, ShareButtonName, "Share", "icon_share", Center, new Vector2(190, 44), new Vector2(0, -12),
            share, null, 24);

    /// <summary>The home panel's share button, hanging below its switches.</summary>
    public static Button AddHomeShare(Transform homePanel, UIHome home) =>
        UiKit.Button(homePanel, HomeShareButtonName, "Share", "icon_share", new Vector2(0.5f, 1), new Vector2(210, 76), new Vector2(0, 54),
            home.FBShare, null, 32);

    private static GameObject BuildTipRate(World world)
    {
        var root = new GameObject(RateTemplate, world);
        root.AddComponent<RectTransform>(r => r.Stretch());
        // Catches every tap from the first frame on, while the fade below still starts from transparent.
        UiKit.Stretch("Blocker", root.transform).gameObject.AddComponent<Image>(i =>
        {
            i.color = Color.Clear;
            i.raycastTarget = true;
        });
        var fade = UiKit.Stretch("Fade", root.transform);
        UiKit.Dim(fade.transform, "Dim");
        var size = new Vector2(720, 350);
        // Above the middle: opened with the game-over panel, its stars must not sit where that panel's buttons are,
        // so that a tap meant for Retry or Home never rates the game.
        var window = UiKit.Panel(fade.transform, "Window", Center, size, new Vector2(0, RateWindowRaise));
        var w = window.transform;
        UiKit.Label(w, "Title", "Enjoying Hollerun?", 54, new Vector2(0.5f, 0), new Vector2(size.X - 160, 80), new Vector2(0, 70), UiKit.Gold);
        UiKit.Label(w, "Message", "Tap a star to rate the game", 32, new Vector2(0.5f, 0), new Vector2(size.X - 120, 44), new Vector2(0, 132),
            UiKit.Ink).outlineColor = Color.Clear;

        var stars = new List<Toggle>();
        const float side = 104, gap = 120;
        for (int i = 0; i < 5; i++)
            stars.Add(Star(w, StarName(i + 1), new Vector2(0.5f, 0), new Vector2((i - 2) * gap, 250), side));

        var close = UiKit.RoundButton(w, CloseButtonName, "icon_close", new Vector2(1, 0), new Vector2(84, 84), new Vector2(-24, 24), () => { });
        var dialog = root.AddComponent<UITipRate>(r =>
        {
            r.mStars = stars;
            r.aniDialog = UiKit.DialogTweens(fade.gameObject, Dialogs.OpenDelay, Dialogs.OpenDuration, window.gameObject);
        });
        close.onClick.AddListener(dialog.CloseDialog);
        root.SetActive(false);
        return root;
    }

    /// <summary>A star toggle: the empty star, and the lit one drawn over it while the toggle is on.</summary>
    private static Toggle Star(Transform parent, string name, Vector2 anchor, Vector2 offset, float side)
    {
        var rt = UiKit.Element(name, parent, anchor, new Vector2(side, side), offset);
        var go = rt.gameObject;
        var socket = go.AddComponent<Image>(i =>
        {
            i.sprite = Assets.Sprite(UiKit.SpritePath("star_off"));
            i.preserveAspect = true;
        });
        var lit = UiKit.Picture(rt.transform, "Lit", "star_on", Center, new Vector2(side, side)).gameObject;
        var toggle = go.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = socket;
            t.highlightedColor = new Color(1.15f, 1.12f, 1.02f);
            t.pressedColor = new Color(0.85f, 0.85f, 0.9f);
        });
        toggle.SetIsOnWithoutNotify(false);
        lit.SetActive(false);
        go.AddComponent<ToggleActiveObjects>(a => a.actives = new List<GameObject> { lit });
        return toggle;
    }
}
