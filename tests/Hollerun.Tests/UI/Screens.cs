using System.Numerics;
using System.Text.Json;

namespace Hollerun.Tests.UI;

/// <summary>Launches the game's real scenes on the headless world, with stored records when asked.</summary>
internal static class Screens
{
    public static MemoryPreferenceBackend Store(params (string key, string json)[] records)
    {
        var doc = new Dictionary<string, string>();
        foreach (var (key, json) in records) doc[key] = json;
        return new MemoryPreferenceBackend { Document = doc.Count == 0 ? null : JsonSerializer.Serialize(doc) };
    }

    /// <summary>A player who has seen the tutorial, with the given sound and music switches.</summary>
    public static MemoryPreferenceBackend Returning(bool sound = true, bool music = true) => Store(
        ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
        ("DataSettingSave", "{\"sound\":" + Json(sound) + ",\"music\":" + Json(music) + "}"));

    /// <summary>A returning player who has started <paramref name="played"/> rounds (the rating prompt follows the count).</summary>
    public static MemoryPreferenceBackend Played(int played, bool rated = false) => Store(
        ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
        ("DataStatistics", "{\"isRated\":" + Json(rated) + ",\"playtimes\":" + played + ",\"wintimes\":0}"));

    private static string Json(bool b) => b ? "true" : "false";

    /// <summary>A world with every scene and template of the game, <paramref name="scene"/> loaded and one frame run.</summary>
    public static TestWorld Launch(string scene, MemoryPreferenceBackend? store = null, Action? beforeLoad = null)
    {
        var t = new TestWorld(store ?? new MemoryPreferenceBackend());
        HollerunGame.Register(t.World);
        if (!t.World.HasScene("GameScene")) t.World.RegisterScene("GameScene", w => new GameObject("GameStub", w));
        beforeLoad?.Invoke();
        t.World.LoadSceneNow(scene);
        t.Step();
        return t;
    }

    /// <summary>A world with the dialog templates and a bare canvas, for dialogs and panels built by the test.</summary>
    public static (TestWorld t, GameObject canvas) Bare(MemoryPreferenceBackend? store = null)
    {
        var t = new TestWorld(store ?? new MemoryPreferenceBackend());
        HollerunGame.Register(t.World);
        var canvas = Scenes.UiKit.Canvas(t.World);
        return (t, canvas);
    }

    public static GameObject Named(this TestWorld t, string name) =>
        t.World.Find(name, includeInactive: true) ?? throw new InvalidOperationException("no object named " + name);

    public static bool Shown(this TestWorld t, string name) => t.Named(name).activeInHierarchy;

    public static void Click(this TestWorld t, string name) => Assert.True(t.World.Ui.Click(name), "could not click " + name);

    public static void PressBack(this TestWorld t)
    {
        t.World.Input.SetKey(KeyCode.Escape, true);
        t.Step();
        t.World.Input.SetKey(KeyCode.Escape, false);
    }

    /// <summary>Moves the pointer over the middle of an object's rectangle (or off the screen with null) and runs a frame.</summary>
    public static void PointAt(this TestWorld t, string? name)
    {
        Vector2? at = name is null ? null : t.Named(name).GetComponent<RectTransform>()!.CanvasRect().center;
        t.World.Input.SetPointer(at, false);
        t.Step();
    }

    public static int Seconds(double s) => TestWorld.Frames(s);
}
