/*
 * Checks the life of the stored records over an in-memory preference store: defaults on a first
 * launch, reading back, surviving a restart, and falling back when the text is unreadable. Launch
 * puts a new TestWorld over a store, and the services load when their Instance is first used, so
 * launching twice with one store acts as closing and reopening the game. The tests look at the
 * services' values, at the exact JSON held in the preferences and at the flush count. GameSaveData
 * is also used directly, to show what it does beneath the services.
 */
using System.Text.Json;
using Hollerun.Data;

namespace Hollerun.Tests.Data;

public class RecordTests
{
    /// <summary>
    /// What carries over between two launches is only what reached the store, so a value that was
    /// changed but not saved would be lost here.
    /// </summary>
    private static TestWorld Launch(MemoryPreferenceBackend store) => new(store);

    [Fact]
    public void First_launch_stores_the_three_default_records()
    {
        var store = new MemoryPreferenceBackend();
        var t = Launch(store);
        Assert.Equal(0, DataGameUser.Instance!.GetBestScore());
        Assert.True(DataGameUser.Instance!.GetisFirstTime());
        Assert.True(DataSetting.Instance!.GetGameSound());
        Assert.True(DataSetting.Instance!.GetGameMusic());
        Assert.Equal(0, DataStatistics.Instance!.playTimes);
        var prefs = t.World.Preferences;
        Assert.Equal("{\"BestScore\":0,\"isFirstTime\":true}", prefs.GetString("DataGameUserSave"));
        Assert.Equal("{\"sound\":true,\"music\":true}", prefs.GetString("DataSettingSave"));
        Assert.Equal("{\"isRated\":false,\"playtimes\":0,\"wintimes\":0}", prefs.GetString("DataStatistics"));
        // Every record was flushed to the file when its service was created.
        var file = JsonSerializer.Deserialize<Dictionary<string, string>>(store.Document!)!;
        Assert.Equal(3, file.Count);
    }

    [Fact]
    public void A_second_launch_reads_stored_switches_without_rewriting_them()
    {
        // Only the settings record is present, so any flush counted before DataGameUser is reached
        // would come from reading the settings.
        var store = new MemoryPreferenceBackend
        {
            Document = "{\"DataSettingSave\":\"{\\\"sound\\\":true,\\\"music\\\":false}\"}",
        };
        var t = Launch(store);
        Assert.False(DataSetting.Instance!.GetGameMusic());
        Assert.True(DataSetting.Instance!.GetGameSound());
        Assert.Equal(0, t.World.Preferences.Flushes);
        // DataGameUser always writes its record back on load.
        _ = DataGameUser.Instance;
        Assert.Equal(1, t.World.Preferences.Flushes);
    }

    [Fact]
    public void Records_survive_a_restart()
    {
        var store = new MemoryPreferenceBackend();
        Launch(store);
        DataGameUser.Instance!.SetBestScore(40);
        DataGameUser.Instance!.setIsFirstTime();
        DataSetting.Instance!.SetGameSound(false);
        DataStatistics.Instance!.StartBattle("play");
        // The name passed to StartBattle makes no difference to the count: "play" and "anything"
        // add one each, which gives the 2 expected below.
        DataStatistics.Instance!.StartBattle("anything");
        DataStatistics.Instance!.WinBattle("Vexlor");
        DataStatistics.Instance!.SetRated();

        Launch(store); // a new process reading the same file
        Assert.Equal(40, DataGameUser.Instance!.GetBestScore());
        Assert.False(DataGameUser.Instance!.GetisFirstTime());
        Assert.False(DataSetting.Instance!.GetGameSound());
        Assert.True(DataSetting.Instance!.GetGameMusic());
        Assert.Equal(2, DataStatistics.Instance!.playTimes);
        Assert.Equal(1, DataStatistics.Instance!.winTimes);
        Assert.True(DataStatistics.Instance!.isRated);
        // One win is stored, so the first-win test holds, while two plays are already past the
        // first play. The second win further down turns IsFirstWin false as well.
        Assert.True(DataStatistics.Instance!.IsFirstWin());
        Assert.False(DataStatistics.Instance!.IsFirstPlay());

        DataGameUser.Instance!.SetBestScore(5); // no comparison: keeping the best is the caller's job
        DataStatistics.Instance!.WinBattle("Vexlor");
        // Launching again makes the checks read the stored record: the lower score 5 has replaced
        // 40 there.
        Launch(store);
        Assert.Equal(5, DataGameUser.Instance!.GetBestScore());
        Assert.False(DataStatistics.Instance!.IsFirstWin());
    }

    [Fact]
    public void Save_and_load_round_trip_and_absent_keys()
    {
        var t = Launch(new MemoryPreferenceBackend());
        var save = GameSaveData.Instance!;
        // An absent key is no error: Load gives null, Exist gives false and GetData gives an empty
        // string, so callers must check before using the result.
        Assert.Null(save.Load<DataGameUserSave>("missing"));
        Assert.False(save.Exist("missing"));
        Assert.Equal("", save.GetData("missing"));
        save.Save("lastDT", "2026-12-22T10:00:00");
        // A bare string is stored as JSON too, so GetData returns it with its quotes and Load
        // takes them off again.
        Assert.Equal("\"2026-12-22T10:00:00\"", save.GetData("lastDT"));
        Assert.Equal("2026-12-22T10:00:00", save.Load<string>("lastDT"));
        save.Save("rec", new DataGameUserSave(77, false));
        var back = save.Load<DataGameUserSave>("rec")!;
        Assert.Equal((77, false), (back.BestScore, back.isFirstTime));
        Assert.True(save.Exist("rec"));
        // Load passes the parse error on to its caller. The fallback to defaults, tested below,
        // happens above this call.
        Assert.Throws<JsonException>(() => { t.World.Preferences.SetString("bad", "{not json"); save.Load<DataGameUserSave>("bad"); });
    }

    [Theory]
    [InlineData("DataStatistics", "{\"isRated\":false,\"playtimes\":0,\"wintimes\":0}")]
    [InlineData("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":true}")]
    [InlineData("DataSettingSave", "{\"sound\":true,\"music\":true}")]
    public void Unreadable_records_fall_back_to_defaults_and_are_overwritten(string key, string expected)
    {
        // The same text serves all three keys because the bare word after the comma breaks the
        // JSON itself, whatever fields the record has.
        var doc = JsonSerializer.Serialize(new Dictionary<string, string> { [key] = "{\"playtimes\":\"lots\", broken" });
        var t = Launch(new MemoryPreferenceBackend { Document = doc });
        _ = DataStatistics.Instance;
        _ = DataGameUser.Instance;
        _ = DataSetting.Instance;
        Assert.Contains(t.World.Log.Lines, l => l.Text.StartsWith("InitData exception = ", StringComparison.Ordinal));
        // The preferences must now hold the complete default record, so the next launch finds a
        // readable text.
        Assert.Equal(expected, t.World.Preferences.GetString(key));
    }
}
