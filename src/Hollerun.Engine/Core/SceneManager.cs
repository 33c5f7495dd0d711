/*
 * Forwards to the installed world, which switches scenes at frame end.
 */
namespace Hollerun.Engine.Core;

public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.World.LoadScene(name);
    public static string ActiveSceneName => Runtime.World.ActiveSceneName;
}
