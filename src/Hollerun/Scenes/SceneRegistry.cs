using System.Numerics;
using Hollerun.Engine;

namespace Hollerun.Scenes;

public static class SceneRegistry
{
    public static void Register(World world)
    {
        Dialogs.RegisterTemplates(world);
        world.RegisterScene("MainMenu", MenuScene.Build);
        GameSceneBuilder.RegisterTemplates(world);
        world.RegisterScene("GameScene", GameSceneBuilder.Build);
    }
}

/// <summary>Small helpers for building UI in code.</summary>
public static class Ui
{
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2? offset = null) =>
        UiKit.Element(name, parent, anchor, size, offset);
}
