
/*
 * Registers named templates and scene builders with the given world.
 */
namespace Hollerun.Scenes;

public static class SceneRegistry
{
    public static void Register(World world)
    {
        Dialogs.RegisterTemplates(world);
        SocialUi.RegisterTemplates(world);
        PromoViews.RegisterTemplates(world);
        // Building this scene creates dialogs by template name, so their templates must be
        // registered before it runs.
        world.RegisterScene("MainMenu", MenuScene.Build);
        GameSceneBuilder.RegisterTemplates(world);
        world.RegisterScene("GameScene", GameSceneBuilder.Build);
    }
}
