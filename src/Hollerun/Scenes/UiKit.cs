using System.Numerics;
using Hollerun.UI;
using uTools;
using Hollerun.Engine.UI;

namespace Hollerun.Scenes;

/// <summary>
/// Builders for the game's UI in code: one look for every screen (9-sliced panels and buttons with hover and
/// pressed sprites, outlined labels, icon toggles with on and off looks, dialog animations).
/// Anchors are normalised with (0, 0) top-left; offsets are in canvas units (1280×720, y down).
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex(0x1E2746);
    public static readonly Color Cream = Color.FromHex(0xFFF6E0);
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color Soft = Color.FromHex(0xCFE3FF);

    /// <summary>Border of the 9-sliced panel picture, in pixels.</summary>
    public const float PanelBorder = 48;

    /// <summary>Border of the 9-sliced button pictures, in pixels.</summary>
    public const float ButtonBorder = 36;

    public static Sprite PanelSprite() => Assets.Sprite("Sprites/panel.png", 100f, null, new Vector4(PanelBorder));
    public static Sprite ButtonSprite(string file = "button") => Assets.Sprite("Sprites/" + file + ".png", 100f, null, new Vector4(ButtonBorder));
    public static Sprite IconSprite(string icon) => Assets.Sprite(SpritePath(icon));

    /// <summary>Accepts "icon_home", "icon_home.png" or "Sprites/icon_home.png".</summary>
    public static string SpritePath(string sprite)
    {
        var path = sprite.Contains('/', StringComparison.Ordinal) ? sprite : "Sprites/" + sprite;
        return path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png";
    }

    /// <summary>A UI root with the 1280×720 reference resolution.</summary>
    public static GameObject Canvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, world);
        go.AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(1280, 720);
            c.sortingOrder = sortingOrder;
        });
        return go;
    }

    /// <summary>
    /// An empty UI rectangle centred on <paramref name="anchor"/> of its parent (pivot at its centre), moved by
    /// <paramref name="offset"/>.
    /// </summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2? offset = null)
    {
        var go = new GameObject(name, parent.gameObject.World);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.sizeDelta = size;
            r.anchoredPosition = offset ?? Vector2.Zero;
        });
    }

    /// <summary>A rectangle that fills its parent, with optional margins.</summary>
    public static RectTransform Stretch(string name, Transform parent, float margin = 0)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero);
        rt.Stretch(margin, margin, margin, margin);
        return rt;
    }

    /// <summary>A text label with a dark outline so that it reads on any background.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size,
        Vector2? offset = null, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(name, parent, anchor, size, offset);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color ?? Color.White;
            t.outlineColor = Ink;
            t.alignment = alignment;
        });
    }

    /// <summary>A picture; it does not catch the pointer unless asked.</summary>
    public static Image Picture(Transform parent, string name, string sprite, Vector2 anchor, Vector2 size,
        Vector2? offset = null, bool catchPointer = false)
    {
        var rt = Element(name, parent, anchor, size, offset);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Assets.Sprite(SpritePath(sprite));
            i.preserveAspect = true;
            i.raycastTarget = catchPointer;
        });
    }

    /// <summary>
    /// A 9-sliced button with hover and pressed looks, an optional icon and an optional label (icon on the left
    /// when both are given). When <paramref name="click"/> is given, the click sound plays before the action.
    /// </summary>
    public static Button Button(Transform parent, string name, string? label, string? iconSprite, Vector2 anchor, Vector2 size,
        Vector2? offset, Action onClick, AudioSource? click = null, float? fontSize = null)
    {
        var rt = Element(name, parent, anchor, size, offset);
        var go = rt.gameObject;
        var image = go.AddComponent<Image>(i =>
        {
            i.sprite = ButtonSprite();
            i.type = ImageType.Sliced;
        });
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            b.highlightedSprite = ButtonSprite("button_hover");
            b.pressedSprite = ButtonSprite("button_pressed");
        });
        float h = size.Y;
        float iconSide = MathF.Min(h * 0.62f, 72);
        bool hasLabel = !string.IsNullOrEmpty(label);
        if (!string.IsNullOrEmpty(iconSprite))
        {
            var iconOffset = hasLabel ? new Vector2(-size.X / 2 + h * 0.2f + iconSide / 2 + 8, -3) : new Vector2(0, -3);
            Picture(rt.transform, "Icon", iconSprite!, new Vector2(0.5f, 0.5f), new Vector2(iconSide, iconSide), iconOffset);
        }
        if (hasLabel)
        {
            float shift = string.IsNullOrEmpty(iconSprite) ? 0 : iconSide / 2 + 4;
            Label(rt.transform, "Label", label!, fontSize ?? MathF.Min(h * 0.42f, 44), new Vector2(0.5f, 0.5f),
                new Vector2(size.X - 24 - shift * 2, h - 12), new Vector2(shift, -4), Cream);
        }
        AddClick(button, click);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round icon button (button_round.png) with hover and pressed tints.</summary>
    public static Button RoundButton(Transform parent, string name, string iconSprite, Vector2 anchor, Vector2 size,
        Vector2? offset, Action onClick, AudioSource? click = null)
    {
        var rt = Element(name, parent, anchor, size, offset);
        var go = rt.gameObject;
        var image = go.AddComponent<Image>(i => i.sprite = Assets.Sprite("Sprites/button_round.png"));
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            b.highlightedColor = new Color(1.12f, 1.12f, 1.05f);
            b.pressedColor = new Color(0.75f, 0.75f, 0.8f);
        });
        float side = MathF.Min(size.X, size.Y) * 0.6f;
        Picture(rt.transform, "Icon", iconSprite, new Vector2(0.5f, 0.5f), new Vector2(side, side), new Vector2(0, -3));
        AddClick(button, click);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// An on/off switch: a rounded plate with the on or off icon on the left and the switch picture on the right,
    /// drawn by a <see cref="ToggleActiveObjects"/>. Starts on; the panels set it from the stored switches.
    /// </summary>
    public static Toggle Toggle(Transform parent, string name, string onIcon, string offIcon, Vector2 anchor, Vector2 size,
        Vector2? offset, AudioSource? click = null)
    {
        var rt = Element(name, parent, anchor, size, offset);
        float h = size.Y;
        float iconSide = h * 0.7f;
        var iconAt = new Vector2(-size.X / 2 + h * 0.15f + iconSide / 2 + 6, -2);
        var iconOn = Picture(rt.transform, "On", onIcon, new Vector2(0.5f, 0.5f), new Vector2(iconSide, iconSide), iconAt).gameObject;
        var iconOff = Picture(rt.transform, "Off", offIcon, new Vector2(0.5f, 0.5f), new Vector2(iconSide, iconSide), iconAt).gameObject;
        return Switch(rt, size, new List<GameObject> { iconOn }, new List<GameObject> { iconOff }, click);
    }

    /// <summary>An on/off switch like <see cref="Toggle"/> with a caption in place of the icons.</summary>
    public static Toggle LabelToggle(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2? offset,
        AudioSource? click = null, float fontSize = 26)
    {
        var rt = Element(name, parent, anchor, size, offset);
        float h = size.Y;
        float switchWidth = h * 1.1f + h * 0.2f + 4;
        Label(rt.transform, "Label", caption, fontSize, new Vector2(0, 0.5f), new Vector2(size.X - switchWidth - h * 0.3f, h - 8),
            new Vector2(h * 0.3f + (size.X - switchWidth - h * 0.3f) / 2, -3), Cream, TextAnchor.MiddleLeft);
        return Switch(rt, size, new List<GameObject>(), new List<GameObject>(), click);
    }

    /// <summary>The plate, the switch picture on the right and the toggle of an on/off switch; the pictures in the lists follow it too.</summary>
    private static Toggle Switch(RectTransform rt, Vector2 size, List<GameObject> actives, List<GameObject> inactives, AudioSource? click)
    {
        var go = rt.gameObject;
        var plate = go.AddComponent<Image>(i =>
        {
            i.sprite = ButtonSprite();
            i.type = ImageType.Sliced;
            i.color = Soft;
        });
        float h = size.Y;
        var switchSize = new Vector2(h * 1.1f, h * 0.55f);
        var switchAt = new Vector2(size.X / 2 - h * 0.2f - switchSize.X / 2 - 4, -2);
        var switchOn = Picture(rt.transform, "SwitchOn", "toggle_on", new Vector2(0.5f, 0.5f), switchSize, switchAt).gameObject;
        var switchOff = Picture(rt.transform, "SwitchOff", "toggle_off", new Vector2(0.5f, 0.5f), switchSize, switchAt).gameObject;
        actives.Add(switchOn);
        inactives.Add(switchOff);
        var toggle = go.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = plate;
            t.highlightedColor = new Color(1.08f, 1.08f, 1.08f);
            t.pressedColor = new Color(0.8f, 0.8f, 0.85f);
        });
        go.AddComponent<ToggleActiveObjects>(a =>
        {
            a.actives = actives;
            a.inactives = inactives;
        });
        // Until the first frame draws the real state, show the look of the current value.
        foreach (var o in inactives) o.SetActive(!toggle.isOn);
        AddClick(toggle, click);
        return toggle;
    }

    /// <summary>Makes a control play the click: buttons on every press, toggles when the player flips them.</summary>
    public static void AddClick(Selectable control, AudioSource? click)
    {
        if (click is null) return;
        switch (control)
        {
            case Button b:
                b.onClick.AddListener(() => click.PlayOneShot(click.clip));
                break;
            case Engine.UI.Toggle:
                control.gameObject.AddComponent<ToggleClickSound>(s => s.click = click);
                break;
        }
    }

    /// <summary>A 9-sliced panel (panel.png) that catches the pointer.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2? offset = null)
    {
        var rt = Element(name, parent, anchor, size, offset);
        rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = PanelSprite();
            i.type = ImageType.Sliced;
        });
        return rt;
    }

    /// <summary>
    /// The notice bar: a dark plate hanging from <paramref name="topCenter"/> that grows downwards one line per notice.
    /// Build it before the screen's dialogs so that their dimming covers it.
    /// </summary>
    public static NoticeBar Notices(Transform parent, Vector2 topCenter, float width, Game.SoundSC? runner = null)
    {
        var holder = Element("Notices", parent, Vector2.Zero, Vector2.Zero, topCenter);
        var plate = Element("NoticePlate", holder.transform, Vector2.Zero, new Vector2(width, NoticeBar.LineHeight + 2 * NoticeBar.Padding));
        plate.pivot = new Vector2(0.5f, 0);
        // A solid plate: whatever passes behind it, the text keeps its contrast.
        plate.gameObject.AddComponent<Image>(i =>
        {
            i.color = NoticeBar.PlateColor;
            i.raycastTarget = false;
        });
        var textRt = Stretch("NoticeText", plate.transform, NoticeBar.Padding);
        var label = textRt.gameObject.AddComponent<Text>(t =>
        {
            t.fontSize = 21;
            t.color = NoticeBar.TextColor;
            t.alignment = TextAnchor.MiddleCenter;
        });
        plate.gameObject.SetActive(false);
        return holder.gameObject.AddComponent<NoticeBar>(n =>
        {
            n.plate = plate;
            n.label = label;
            n.runner = runner;
        });
    }

    /// <summary>A full-screen translucent backdrop that keeps taps from reaching what is behind a dialog.</summary>
    public static Image Dim(Transform parent, string name, float alpha = 0.6f)
    {
        var rt = Stretch(name, parent);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = Ink.WithAlpha(alpha);
            i.raycastTarget = true;
        });
    }

    /// <summary>
    /// The opening and closing animation of a dialog: a fade of <paramref name="dialog"/> and a pop (scale with a
    /// small overshoot) of <paramref name="window"/>, or of the dialog itself when no window is given. Played
    /// forward they open the dialog, backward they close it.
    /// </summary>
    public static List<Tweener> DialogTweens(GameObject dialog, float delay, float duration, GameObject? window = null)
    {
        if (dialog.GetComponent<CanvasGroup>() is null) dialog.AddComponent<CanvasGroup>();
        var target = window ?? dialog;
        var scale = target.AddComponent<TweenScale>(t =>
        {
            t.from = new Vector3(0.7f, 0.7f, 1);
            t.to = Vector3.One;
            t.delay = delay;
            t.duration = duration;
            t.ease = Ease.OutBack;
        });
        var alpha = dialog.AddComponent<TweenAlpha>(t =>
        {
            t.from = 0;
            t.to = 1;
            t.delay = delay;
            t.duration = duration * 0.8f;
            t.ease = Ease.OutQuad;
        });
        return new List<Tweener> { scale, alpha };
    }
}
