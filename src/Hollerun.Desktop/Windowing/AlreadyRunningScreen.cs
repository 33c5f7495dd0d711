using System.Numerics;
using Hollerun.Scenes;

namespace Hollerun.Desktop.Windowing;

/// <summary>What a second game on the same data folder shows in its window before it closes.</summary>
public static class AlreadyRunningScreen
{
    public const string Title = "Hollerun is already running";
    public const string Detail = "Another game is using this data folder, so this window closes.\nPress a key or click to close it now.";

    public static void Build(World world)
    {
        var canvas = UiKit.Canvas(world, "AlreadyRunningCanvas");
        var panel = UiKit.Panel(canvas.transform, "AlreadyRunningPanel", new Vector2(0.5f, 0.5f), new Vector2(860, 260));
        UiKit.Label(panel.transform, "AlreadyRunningTitle", Title, 44, new Vector2(0.5f, 0.5f), new Vector2(800, 70), new Vector2(0, -50), UiKit.Gold);
        var detail = UiKit.Label(panel.transform, "AlreadyRunningText", Detail, 26, new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, 40), UiKit.Ink);
        detail.outlineColor = Color.Clear; // dark on the light panel reads best plain
    }
}
