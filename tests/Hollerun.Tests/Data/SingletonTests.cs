/*
 * Checks the rules by which the data services hand out their one instance. Reaching Instance looks
 * for a component already in the world, adopts the first one, and otherwise creates a named object
 * that outlives scene loads. Once an instance has been destroyed, its type gives null from then on
 * in that world. Each test starts its own TestWorld and compares the returned references, the
 * number of objects and the log lines.
 */
using Hollerun.Data;

namespace Hollerun.Tests.Data;

public class SingletonTests
{
    [Fact]
    public void First_access_creates_a_named_object_that_survives_scene_loads()
    {
        var t = new TestWorld();
        // A second scene has to be registered before it can be loaded; its own object gives the
        // load something to build.
        t.World.RegisterScene("Other", w => new GameObject("other", w));
        var save = GameSaveData.Instance;
        Assert.NotNull(save);
        Assert.Equal("(singleton) GameSaveData", save!.gameObject.name);
        Assert.Contains(t.World.Log.Lines, l => l.Text.StartsWith("[Singleton] An instance of GameSaveData is needed", StringComparison.Ordinal));
        t.World.LoadScene("Other");
        t.Step();
        Assert.False(save.IsDestroyed);
        Assert.Same(save, GameSaveData.Instance);
        Assert.NotNull(GameObject.Find("(singleton) GameSaveData"));
    }

    [Fact]
    public void An_instance_in_the_scene_is_adopted_and_logged_once()
    {
        var t = new TestWorld();
        var placed = t.Object("Settings").AddComponent<DataSetting>();
        int before = t.World.CountObjects();
        // Clearing after the component was added leaves only the lines that come from reaching
        // Instance.
        t.World.Log.Clear();
        Assert.Same(placed, DataSetting.Instance);
        Assert.Same(placed, DataSetting.Instance);
        Assert.Equal(1, t.World.Log.CountOf("[Singleton] Using instance already created: Settings"));
        // The placed record service reached GameSaveData, which is the only object created.
        Assert.Null(GameObject.Find("(singleton) DataSetting"));
        // The limit is one more object than before, which leaves room for GameSaveData and fails
        // if a second settings object appears.
        Assert.True(t.World.CountObjects() <= before + 1);
    }

    [Fact]
    public void Duplicates_log_an_error_once_and_the_first_one_is_kept()
    {
        var t = new TestWorld();
        var first = t.Object("first").AddComponent<DataSetting>();
        t.Object("second").AddComponent<DataSetting>();
        t.World.Log.Clear();
        Assert.Same(first, DataSetting.Instance);
        Assert.Same(first, DataSetting.Instance);
        // Two accesses but one line: the duplicate is reported when the instance is first looked
        // up, not on each use.
        Assert.Equal(1, t.World.Log.CountOf(
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."));
    }

    [Fact]
    public void After_destruction_every_access_returns_nothing_and_warns()
    {
        var t = new TestWorld();
        var s = DataSetting.Instance!;
        EngineObject.Destroy(s.gameObject);
        // A frame is run after Destroy so that the destruction is complete before the objects are
        // counted.
        t.Step();
        int objects = t.World.CountObjects();
        Assert.Null(DataSetting.Instance);
        Assert.Null(DataSetting.Instance);
        // This warning is repeated, one line for each of the two accesses, unlike the adoption and
        // duplicate messages.
        Assert.Equal(2, t.World.Log.CountOf(
            "[Singleton] Instance 'DataSetting' already destroyed on application quit. Won't create again - returning null."));
        Assert.Equal(objects, t.World.CountObjects());
        // Other types are not affected.
        Assert.NotNull(DataStatistics.Instance);
    }
}
