
namespace Hollerun.Ads;

/// <summary>In the game scene: hands the scene's canvas to the mediation service on the first frame.</summary>
public sealed class GameSceneControl : Component
{
    public GameObject? canvas;

    protected override void Start() => AdSdk.Instance?.Init(canvas);
}
