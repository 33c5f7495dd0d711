using System.Numerics;

namespace Hollerun.Desktop.Host;

/// <summary>
/// Work done once, early in a run (after the first frame is on the screen), so that the first round does not pay
/// for it: the pictures and sounds are read (and, in a window, decoded on worker threads), and the physics code runs
/// once in a throwaway world of its own, which loads and compiles what the first physics step of a round needs.
/// </summary>
internal static class WarmUp
{
    public static void Run(bool window)
    {
        Assets.DecodeAhead = window;
        Assets.PreloadPictures();
        AudioSystem.PreloadClips();
        Physics();
    }

    private static void Physics()
    {
        // Its own world: nothing in it is seen by the game, and the game's world is not touched.
        var w = new World();
        var ground = new GameObject("WarmUpGround", w);
        ground.AddComponent<BoxCollider2D>(c => c.size = new Vector2(20, 1));
        var body = new GameObject("WarmUpBody", w);
        body.transform.localPosition = new Vector3(0, 1.2f, 0);
        body.AddComponent<Rigidbody2D>(r => r.velocity = new Vector2(2, 0));
        body.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.5f, 1));
        var coin = new GameObject("WarmUpCoin", w);
        coin.transform.localPosition = new Vector3(0.5f, 1.0f, 0);
        coin.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
        for (int i = 0; i < 30; i++) w.Step(1.0 / 60.0);
        w.Shutdown();
    }
}
