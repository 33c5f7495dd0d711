namespace Hollerun.Engine.Tests;

/// <summary>Saves asked for during a frame are written together when it ends.</summary>
public class FrameSaveTests
{
    /// <summary>Saves in its Update whatever the test gives it, then checks what the file held meanwhile.</summary>
    private sealed class Saver : Component
    {
        public List<(string Key, string Value)> ToSave { get; } = new();
        public int WritesSeenInsideFrame = -1;
        public MemoryPreferenceBackend? Backend;
        public bool Throw;

        protected internal override void Update()
        {
            foreach (var (k, v) in ToSave)
            {
                PlayerPrefs.SetString(k, v);
                PlayerPrefs.Save();
            }
            ToSave.Clear();
            if (Backend is not null) WritesSeenInsideFrame = Backend.Writes;
            if (Throw) { Throw = false; throw new InvalidOperationException("a component fails after saving"); }
        }
    }

    [Fact]
    public void Three_saves_in_one_frame_are_one_write_at_its_end_holding_all_three()
    {
        var file = new MemoryPreferenceBackend();
        var t = new TestWorld(file);
        var saver = t.Object("saver").AddComponent<Saver>();
        saver.Backend = file;
        t.Step();
        int before = file.Writes;

        saver.ToSave.AddRange(new[] { ("a", "1"), ("b", "2"), ("c", "3") });
        t.Step();

        Assert.Equal(before, saver.WritesSeenInsideFrame);
        Assert.Equal(before + 1, file.Writes);
        foreach (var key in new[] { "\"a\":\"1\"", "\"b\":\"2\"", "\"c\":\"3\"" }) Assert.Contains(key, file.Document);
        // A frame that saves nothing writes nothing.
        t.Step();
        Assert.Equal(before + 1, file.Writes);
    }

    [Fact]
    public void A_save_outside_a_frame_is_written_at_once()
    {
        var file = new MemoryPreferenceBackend();
        var t = new TestWorld(file);
        t.World.Preferences.SetString("k", "v");
        t.World.Preferences.Save();
        Assert.Equal(1, file.Writes);
        Assert.Contains("\"k\":\"v\"", file.Document);
    }

    [Fact]
    public void A_frame_that_fails_after_saving_still_writes_the_save()
    {
        var file = new MemoryPreferenceBackend();
        var t = new TestWorld(file);
        var saver = t.Object("saver").AddComponent<Saver>();
        t.Step();
        saver.ToSave.Add(("kept", "yes"));
        saver.Throw = true;
        Assert.Throws<InvalidOperationException>(() => t.Step());
        Assert.Contains("\"kept\":\"yes\"", file.Document);
        // The next frame is a frame like any other: its save is written at its end, not held back.
        saver.ToSave.Add(("after", "1"));
        int writes = file.Writes;
        t.Step();
        Assert.Equal(writes + 1, file.Writes);
    }
}
