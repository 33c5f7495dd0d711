
namespace Hollerun.UI;

/// <summary>
/// The back key's one dispatch a frame: a press goes to the topmost open layer only, and only a press with no
/// layer open reaches the screen underneath. Made once per world; it outlives scene loads and runs before the
/// scenes' own updates, so that nothing the press opens or closes in this frame takes it a second time.
/// </summary>
public sealed class BackKey : Component
{
    public const string Name = "BackKey";

    public static void Install(World world)
    {
        if (world.FindObjectOfType<BackKey>() is not null) return;
        var go = new GameObject(Name, world);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<BackKey>();
    }

    protected override void Update()
    {
        var world = gameObject.World;
        if (!world.Input.GetKeyDown(KeyCode.Escape)) return;
        var top = UILayers.Top(world);
        if (top is not null)
        {
            top.OnBackKey();
            return;
        }
        world.FindObjectOfType<IBackKeyScreen>(includeInactive: false)?.OnBackKey();
    }
}
