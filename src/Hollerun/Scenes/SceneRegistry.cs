using System.Numerics;
using Hollerun.Engine;

namespace Hollerun.Scenes;

public static class SceneRegistry
{
    public static void Register(World world)
    {
        world.RegisterScene("MainMenu", TitleScene.Build);
        GameSceneBuilder.RegisterTemplates(world);
        world.RegisterScene("GameScene", GameSceneBuilder.Build);
    }
}

/// <summary>A plain title screen that starts the game's records.</summary>
public static class TitleScene
{
    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera", world);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.FromHex(0x2B3A67));
        var bg = new GameObject("Background", world);
        bg.transform.SetParent(cam.transform, false);
        bg.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.Sprite("Sprites/background.png", 72f); s.sortingOrder = -100; });

        var canvasGo = new GameObject("Canvas", world);
        canvasGo.AddComponent<Canvas>();
        var title = Ui.Element("Title", canvasGo.transform, new Vector2(0.5f, 0.3f), new Vector2(900, 220));
        title.gameObject.AddComponent<Image>(i => i.sprite = Assets.Sprite("Sprites/title.png"));
        var text = Ui.Element("Hint", canvasGo.transform, new Vector2(0.5f, 0.75f), new Vector2(1000, 80));
        text.gameObject.AddComponent<Text>(t => { t.text = "Shout to play!"; t.fontSize = 48; });

        // The records exist from the first screen on.
        _ = Data.DataGameUser.Instance;
        _ = Data.DataSetting.Instance;
        _ = Data.DataStatistics.Instance;
    }
}

/// <summary>Small helpers for building UI in code.</summary>
public static class Ui
{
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
}
