/*
 * Feeds damaged or odd record texts to the record services and the voice settings through an
 * in-memory preference store, then checks what is read, logged, kept aside and written. Store
 * wraps the text in a document and a new TestWorld stands for a launch over it. The three services
 * load their record when their Instance is first reached, so a damaged one is kept aside at that
 * moment; the voice record is kept aside only once a save is about to replace it. When keeping
 * aside fails, the stored text must survive unchanged.
 */
using System.Text.Json;
using Hollerun.Data;

namespace Hollerun.Tests.Data;

/// <summary>Stored records that are broken, of the wrong type or out of range: read as what they say, or kept aside.</summary>
public class RecordFaultTests
{
    /// <summary>
    /// The document is a JSON map from key to text, so the record is a string inside it.
    /// Serializing escapes the text, which lets a broken record such as "{" sit in a document that
    /// is itself valid.
    /// </summary>
    private static MemoryPreferenceBackend Store(string key, string text) =>
        new() { Document = JsonSerializer.Serialize(new Dictionary<string, string> { [key] = text }) };

    /// <summary>
    /// Reaching each Instance is what makes that service load its record, so the call order
    /// matters: the world with its store first, then the services. Only one key is in the store;
    /// the other two services start from their defaults.
    /// </summary>
    private static (TestWorld t, MemoryPreferenceBackend store) Launch(string key, string text)
    {
        var store = Store(key, text);
        var t = new TestWorld(store);
        _ = DataGameUser.Instance;
        _ = DataSetting.Instance;
        _ = DataStatistics.Instance;
        return (t, store);
    }

    /// <summary>Text that says one thing in the wrong type, or a value out of range: the record reads as that thing.</summary>
    [Theory]
    [InlineData("DataGameUserSave", "{\"BestScore\":\"120\",\"isFirstTime\":false}", "best=120 first=False")]
    [InlineData("DataGameUserSave", "{\"BestScore\":120.0,\"isFirstTime\":\"False\"}", "best=120 first=False")]
    [InlineData("DataGameUserSave", "{\"BestScore\":-40,\"isFirstTime\":false}", "best=0 first=False")]
    [InlineData("DataGameUserSave", "{\"BestScore\":99999999999,\"isFirstTime\":false}", "best=2147483647 first=False")]
    [InlineData("DataSettingSave", "{\"sound\":\"false\",\"music\":\"true\"}", "sound=False music=True")]
    [InlineData("DataStatistics", "{\"isRated\":\"true\",\"playtimes\":\"7\",\"wintimes\":-2}", "plays=7 wins=0 rated=True")]
    [InlineData("DataStatistics", "{\"isRated\":false,\"playtimes\":-2147483648,\"wintimes\":3}", "plays=0 wins=3 rated=False")]
    public void Values_that_say_one_thing_are_read_as_that_thing(string key, string text, string expected)
    {
        // Numbers are brought into the range 0 to 2147483647: -40 reads as 0 and 99999999999 as
        // 2147483647. A whole number may be written as 120.0 or "120", and a switch as "False".
        var (t, store) = Launch(key, text);
        string actual = key switch
        {
            "DataGameUserSave" => "best=" + DataGameUser.Instance!.GetBestScore() + " first=" + DataGameUser.Instance!.GetisFirstTime(),
            "DataSettingSave" => "sound=" + DataSetting.Instance!.GetGameSound() + " music=" + DataSetting.Instance!.GetGameMusic(),
            _ => "plays=" + DataStatistics.Instance!.playTimes + " wins=" + DataStatistics.Instance!.winTimes + " rated=" + DataStatistics.Instance!.isRated,
        };
        Assert.Equal(expected, actual);
        // A value that was only corrected does not count as unreadable, so there is neither a kept
        // copy nor an exception line in the log.
        Assert.Empty(store.KeptAside);
        Assert.DoesNotContain(t.World.Log.Lines, l => l.Text.StartsWith("InitData exception = ", StringComparison.Ordinal));
    }

    /// <summary>Text that cannot be read: kept aside before the defaults are stored over it.</summary>
    [Theory]
    [InlineData("DataGameUserSave", "{")]
    [InlineData("DataGameUserSave", "{\"BestScore\":\"lots\",\"isFirstTime\":false}")]
    [InlineData("DataGameUserSave", "{\"BestScore\":12.5,\"isFirstTime\":false}")]
    [InlineData("DataSettingSave", "[true, true]")]
    [InlineData("DataSettingSave", "{\"sound\":1,\"music\":true}")]
    [InlineData("DataStatistics", "{\"isRated\":false,\"playtimes\":\"9")]
    public void An_unreadable_record_is_kept_aside_before_the_defaults_replace_it(string key, string text)
    {
        // Besides cut-off JSON, this covers valid JSON that has no one meaning for the record:
        // "lots" or 12.5 as a score, 1 as a switch, an array in place of an object.
        var (t, store) = Launch(key, text);
        // Single also rules out a second copy, although all three services were created over this
        // store.
        var kept = Assert.Single(store.KeptAside);
        Assert.Equal(text, kept.Text);
        Assert.Contains(key, kept.Name, StringComparison.Ordinal);
        Assert.Contains(t.World.Log.Lines, l => l.Text.StartsWith("InitData exception = ", StringComparison.Ordinal));
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "The record " + key + " was unreadable; its text was kept as " + kept.Name);
        // The defaults are stored after the text was kept.
        Assert.NotEqual(text, t.World.Preferences.GetString(key));
        Assert.True(store.Writes > 0);
    }

    [Fact]
    public void When_an_unreadable_record_cannot_be_kept_aside_it_is_not_overwritten()
    {
        var store = Store("DataGameUserSave", "{");
        // With this set, the store's attempt to keep a text aside fails with the given message.
        store.AsideFailure = "No space left on device";
        var t = new TestWorld(store);
        Assert.Equal(0, DataGameUser.Instance!.GetBestScore());
        DataGameUser.Instance!.SetBestScore(30);
        // The service still works from its defaults, but neither they nor the new best of 30 may
        // reach the store, because the only copy of the player's text is there.
        Assert.Equal(0, store.Writes);
        // The searched text is "{" with its quotes, which is how the unreadable record stands as a
        // value in the document.
        Assert.Contains("\"{\"", store.Document, StringComparison.Ordinal);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Preferences are not saved in this run", StringComparison.Ordinal));
    }

    [Fact]
    public void Counters_stop_at_their_largest_value()
    {
        // Plays start one below the largest int and wins at it. The first round brings plays to
        // 2147483647, and the two rounds after that would turn either counter negative if it
        // wrapped.
        var store = Store("DataStatistics", "{\"isRated\":false,\"playtimes\":2147483646,\"wintimes\":2147483647}");
        _ = new TestWorld(store);
        for (int i = 0; i < 3; i++)
        {
            DataStatistics.Instance!.StartBattle("retry");
            DataStatistics.Instance!.WinBattle("Vexlor");
        }
        Assert.Equal((int.MaxValue, int.MaxValue), (DataStatistics.Instance!.playTimes, DataStatistics.Instance!.winTimes));
        // A new world over the same store loads the record afresh, so this checks the stored
        // number and not the one held in memory.
        _ = new TestWorld(store); // the stored record says the same
        Assert.Equal((int.MaxValue, int.MaxValue), (DataStatistics.Instance!.playTimes, DataStatistics.Instance!.winTimes));
    }

    /// <summary>The voice record is read only when it is used: an unreadable one is kept aside when a save replaces it.</summary>
    [Theory]
    [InlineData("slider", "{\"sliderValue\":0.3")]
    [InlineData("device", "{\"sliderValue\":0.3")]
    [InlineData("slider", "{\"sliderValue\":\"a\\uD800\"}")]
    [InlineData("device", "[1]")]
    [InlineData("check", "{\"steady\":")]
    [InlineData("steady", "{\"sliderValue\":0.3")]
    public void An_unreadable_voice_record_is_kept_aside_before_a_save_replaces_it(string save, string text)
    {
        var store = Store(Hollerun.Voice.VoiceSettings.SaveName, text);
        var t = new TestWorld(store);
        Assert.Equal(Hollerun.Voice.VoiceSettings.DefaultSlider, Hollerun.Voice.VoiceSettings.SliderValue);
        Assert.Empty(store.KeptAside); // reading alone keeps nothing

        switch (save)
        {
            // The second save finds the readable record written by the first. If it kept a text
            // aside again, the Single check below would fail.
            case "slider": Hollerun.Voice.VoiceSettings.SaveSlider(0.7f); Hollerun.Voice.VoiceSettings.SaveSlider(0.8f); break;
            case "device": Hollerun.Voice.VoiceSettings.SaveDevice("Front mic"); break;
            case "check": Hollerun.Voice.VoiceSettings.SaveCheck(0.8f, 100f, true); break;
            default: Hollerun.Voice.VoiceSettings.SaveSteady(true); break;
        }

        var kept = Assert.Single(store.KeptAside);
        Assert.Equal(text, kept.Text);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "The record DataVoiceSave was unreadable; its text was kept as " + kept.Name);
        var stored = Hollerun.Voice.VoiceSettings.Load();
        // Each save starts from the defaults, since nothing could be taken from the unreadable
        // text, and changes only its own values. A null steady means that no choice was made,
        // which differs from false.
        var expected = save switch
        {
            "slider" => (0.8f, "", (bool?)null),
            "device" => (Hollerun.Voice.VoiceSettings.DefaultSlider, "Front mic", (bool?)null),
            "check" => (0.8f, "", true),
            _ => (Hollerun.Voice.VoiceSettings.DefaultSlider, "", true),
        };
        Assert.Equal(expected, (stored.sliderValue, stored.device, stored.steady));
    }

    [Fact]
    public void When_an_unreadable_voice_record_cannot_be_kept_aside_it_is_not_overwritten()
    {
        var store = Store(Hollerun.Voice.VoiceSettings.SaveName, "{");
        store.AsideFailure = "No space left on device";
        _ = new TestWorld(store);
        // Saving twice shows that the refusal lasts: the first failed attempt must not clear the
        // way for the second save to overwrite the text.
        Hollerun.Voice.VoiceSettings.SaveSlider(0.7f);
        Hollerun.Voice.VoiceSettings.SaveSlider(0.8f);
        Assert.Equal(0, store.Writes);
        Assert.Contains("\"DataVoiceSave\":\"{\"", store.Document, StringComparison.Ordinal);
    }
}
