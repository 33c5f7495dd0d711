/*
 * Pins the stored JSON character by character in both directions. Changes holds named saves, and
 * the first test runs one over a fresh store and compares the text in the preferences. The next
 * two go the other way: Store plants a text, a new TestWorld opens it, and the values read are
 * joined into one line for comparison. The last test covers a type outside the known records. A
 * changed expectation here means that players' existing files would be written or read
 * differently, so rows should be added rather than altered.
 */
using System.Text.Json;
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Tests.Data;

/// <summary>
/// The exact text of stored records: what a save writes, and how texts that earlier versions wrote (or a player
/// edited) read. Players keep their files across updates, so every text written before still reads the same; a save
/// writes compact JSON escaped only where JSON requires, so that it is never longer than what it read.
/// </summary>
public class StoredTextTests
{
    /// <summary>
    /// The record text is escaped into an outer JSON map, so the text a test gives is exactly what
    /// the service gets back from the store.
    /// </summary>
    private static MemoryPreferenceBackend Store(string key, string text) =>
        new() { Document = JsonSerializer.Serialize(new Dictionary<string, string> { [key] = text }) };

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a change and this table holds the
    /// code. The lambdas look up Instance when they run, so they act on the world of the running
    /// test and not on the one present when the table was built.
    /// </summary>
    private static readonly Dictionary<string, Action> Changes = new()
    {
        ["best 120"] = () => DataGameUser.Instance!.SetBestScore(120),
        ["best max, not first"] = () => { DataGameUser.Instance!.setIsFirstTime(); DataGameUser.Instance!.SetBestScore(int.MaxValue); },
        ["best negative"] = () => DataGameUser.Instance!.SetBestScore(-7),
        ["sound off"] = () => DataSetting.Instance!.SetGameSound(false),
        ["music off"] = () => DataSetting.Instance!.SetGameMusic(false),
        ["two plays, a win, rated"] = () =>
        {
            DataStatistics.Instance!.StartBattle("Vexlor");
            DataStatistics.Instance!.StartBattle("retry");
            DataStatistics.Instance!.WinBattle("Vexlor");
            DataStatistics.Instance!.SetRated();
        },
        ["slider 0.37"] = () => VoiceSettings.SaveSlider(0.37f),
        ["slider lowest"] = () => VoiceSettings.SaveSlider(0f),
        ["slider highest"] = () => VoiceSettings.SaveSlider(1f),
        ["device with quotes and accents"] = () => VoiceSettings.SaveDevice("Mic “Ü” <\"front\"> & back\\1"),
        ["device with controls and separators"] = () => VoiceSettings.SaveDevice("a\u007F\u0085\u2028\uE000🎤\u0001\n"),
        ["check: slider at the top, turned up, steady"] = () => VoiceSettings.SaveCheck(1f, 250f, true),
        ["check again: no gain, no steady"] = () => { VoiceSettings.SaveCheck(1f, 250f, true); VoiceSettings.SaveCheck(0.37f, 100f, false); },
        ["check beyond the gain's range"] = () => VoiceSettings.SaveCheck(1f, 5000f, false),
        ["steady on"] = () => VoiceSettings.SaveSteady(true),
        ["last video time"] = () => GameSaveData.Instance!.Save(AdSdk.LastVideoKey, "12/22/2026 10:00:00 +01:00"),
    };

    /// <summary>
    /// The voice rows show the rules for saving. A slider of 0 is raised to 0.01, and a gain of
    /// 5000 is lowered to 800. A gain of 100 is the usual one, so it is left out of the text. The
    /// steady field is missing until a choice is made and is then written even when false.
    /// </summary>
    [Theory]
    [InlineData("best 120", "DataGameUserSave", "{\"BestScore\":120,\"isFirstTime\":true}")]
    [InlineData("best max, not first", "DataGameUserSave", "{\"BestScore\":2147483647,\"isFirstTime\":false}")]
    [InlineData("best negative", "DataGameUserSave", "{\"BestScore\":-7,\"isFirstTime\":true}")]
    [InlineData("sound off", "DataSettingSave", "{\"sound\":false,\"music\":true}")]
    [InlineData("music off", "DataSettingSave", "{\"sound\":true,\"music\":false}")]
    [InlineData("two plays, a win, rated", "DataStatistics", "{\"isRated\":true,\"playtimes\":2,\"wintimes\":1}")]
    [InlineData("slider 0.37", "DataVoiceSave", "{\"sliderValue\":0.37,\"device\":\"\"}")]
    [InlineData("slider lowest", "DataVoiceSave", "{\"sliderValue\":0.01,\"device\":\"\"}")]
    [InlineData("slider highest", "DataVoiceSave", "{\"sliderValue\":1,\"device\":\"\"}")]
    [InlineData("device with quotes and accents", "DataVoiceSave",
        "{\"sliderValue\":0.5,\"device\":\"Mic “Ü” <\\\"front\\\"> & back\\\\1\"}")]
    [InlineData("device with controls and separators", "DataVoiceSave",
        "{\"sliderValue\":0.5,\"device\":\"a\u007F\u0085\u2028\uE000🎤\\u0001\\n\"}")]
    [InlineData("check: slider at the top, turned up, steady", "DataVoiceSave", "{\"sliderValue\":1,\"device\":\"\",\"sensitivity\":250,\"steady\":true}")]
    // Steady running chosen off is kept as a choice (a record without it has had no choice made yet).
    [InlineData("check again: no gain, no steady", "DataVoiceSave", "{\"sliderValue\":0.37,\"device\":\"\",\"steady\":false}")]
    [InlineData("check beyond the gain's range", "DataVoiceSave", "{\"sliderValue\":1,\"device\":\"\",\"sensitivity\":800,\"steady\":false}")]
    [InlineData("steady on", "DataVoiceSave", "{\"sliderValue\":0.5,\"device\":\"\",\"steady\":true}")]
    [InlineData("last video time", "lastDT", "\"12/22/2026 10:00:00 +01:00\"")]
    public void A_saved_record_has_the_same_text_as_ever(string change, string key, string expected)
    {
        // The store starts empty and the three services are created first, so a change is applied
        // on top of default records. That is why "best 120" still has isFirstTime true. The voice
        // record needs no such step, as its first save creates it.
        var t = new TestWorld(new MemoryPreferenceBackend());
        _ = DataGameUser.Instance;
        _ = DataSetting.Instance;
        _ = DataStatistics.Instance;
        Changes[change]();
        Assert.Equal(expected, t.World.Preferences.GetString(key));
    }

    /// <summary>Texts as earlier versions or a hand edit left them, and what the game reads from them.</summary>
    [Theory]
    [InlineData("DataGameUserSave", "{\"BestScore\":5,\"isFirstTime\":false,\"extra\":[1,{\"a\":null}]}", "best=5 first=False")]
    [InlineData("DataGameUserSave", "{\"BestScore\":5}", "best=5 first=False")]
    [InlineData("DataGameUserSave", "{\"bestscore\":5,\"isFirstTime\":false}", "best=0 first=False")]
    [InlineData("DataGameUserSave", "{}", "best=0 first=False")]
    [InlineData("DataGameUserSave", "{\"BestScore\":\" 120 \",\"isFirstTime\":\" TRUE \"}", "best=120 first=True")]
    [InlineData("DataGameUserSave", "{\"BestScore\":\"1.2e2\",\"isFirstTime\":true}", "best=120 first=True")]
    [InlineData("DataGameUserSave", "{\"BestScore\":-1e300,\"isFirstTime\":true}", "best=0 first=True")]
    [InlineData("DataGameUserSave", "{\"BestScore\":3000000000.0,\"isFirstTime\":true}", "best=2147483647 first=True")]
    [InlineData("DataSettingSave", "{\"music\":false}", "sound=True music=False")]
    [InlineData("DataSettingSave", "{\"sound\":\"False\",\"music\":\"TRUE\"}", "sound=False music=True")]
    [InlineData("DataStatistics", "{\"playtimes\":\"9\",\"wintimes\":4.0}", "plays=9 wins=4 rated=False")]
    [InlineData("DataStatistics", "{\"isRated\":true,\"playtimes\":99999999999999999999,\"wintimes\":\"-99999999999\"}", "plays=2147483647 wins=0 rated=True")]
    [InlineData("DataVoiceSave", "{\"sliderValue\":0.37,\"device\":\"Front mic\"}", "slider=0.37 device=Front mic")]
    [InlineData("DataVoiceSave", "{\"sliderValue\":1,\"device\":null}", "slider=1 device=")]
    [InlineData("DataVoiceSave", "{\"device\":\"Mic \\u201C\\u00DC\\u201D\"}", "slider=0.5 device=Mic “Ü”")]
    [InlineData("DataVoiceSave", "{\"sliderValue\":7,\"device\":\"x\"}", "slider=0.5 device=x")]
    [InlineData("DataVoiceSave", "{\"sliderValue\":\"0.37\",\"device\":\"x\"}", "slider=0.5 device=")]
    [InlineData("DataVoiceSave", "{\"sliderValue\":1e39,\"device\":\"x\"}", "slider=0.5 device=x")]
    [InlineData("lastDT", "\"12/22/2026 10:00:00 \\u002B01:00\"", "last=12/22/2026 10:00:00 +01:00")]
    [InlineData("lastDT", "\"12/22/2026 10:00:00 +01:00\"", "last=12/22/2026 10:00:00 +01:00")]
    [InlineData("lastDT", "null", "last=(none)")]
    public void Texts_written_before_read_as_before(string key, string text, string expected)
    {
        // Absent fields do not all read alike: a missing isFirstTime or isRated is false, but a
        // missing sound is true. Names match by case, so "bestscore" is ignored and the best is 0.
        // Numbers too large for an int go to the nearest end, -1e300 to 0 and 3000000000.0 to
        // 2147483647.
        var store = Store(key, text);
        _ = new TestWorld(store);
        // The key picks the reader. In the voice rows a number out of range, such as 7 or 1e39,
        // costs only the slider, which becomes 0.5 while device "x" stays. A slider written as
        // text, "0.37", makes the whole record fail, so the device is empty too.
        string actual = key switch
        {
            "DataGameUserSave" => "best=" + DataGameUser.Instance!.GetBestScore() + " first=" + DataGameUser.Instance!.GetisFirstTime(),
            "DataSettingSave" => "sound=" + DataSetting.Instance!.GetGameSound() + " music=" + DataSetting.Instance!.GetGameMusic(),
            "DataStatistics" => "plays=" + DataStatistics.Instance!.playTimes + " wins=" + DataStatistics.Instance!.winTimes + " rated=" + DataStatistics.Instance!.isRated,
            "DataVoiceSave" => "slider=" + VoiceSettings.Load().sliderValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " device=" + VoiceSettings.Load().device,
            _ => "last=" + (GameSaveData.Instance!.Load<string>(key) ?? "(none)"),
        };
        Assert.Equal(expected, actual);
        // This also holds for the voice row that falls back entirely, because reading that record
        // never moves its text; only a save would.
        Assert.Empty(store.KeptAside);
    }

    /// <summary>
    /// The voice check's choices beyond the slider, in texts earlier versions wrote (without them) and later ones:
    /// absent, unusable or out of range, they are the usual sensitivity and no steady running.
    /// </summary>
    [Theory]
    [InlineData("{\"sliderValue\":0.37,\"device\":\"Front mic\"}", "slider=0.37 sensitivity=100 steady=False")]
    [InlineData("{\"sliderValue\":1,\"device\":\"\",\"sensitivity\":250,\"steady\":true}", "slider=1 sensitivity=250 steady=True")]
    [InlineData("{\"sensitivity\":null,\"steady\":\" TRUE \"}", "slider=0.5 sensitivity=100 steady=True")]
    [InlineData("{\"sensitivity\":100,\"steady\":false}", "slider=0.5 sensitivity=100 steady=False")]
    [InlineData("{\"sensitivity\":50}", "slider=0.5 sensitivity=100 steady=False")]
    [InlineData("{\"sensitivity\":800.5}", "slider=0.5 sensitivity=100 steady=False")]
    [InlineData("{\"sensitivity\":-1e39,\"steady\":true}", "slider=0.5 sensitivity=100 steady=True")]
    [InlineData("{\"sliderValue\":0.37,\"sensitivity\":\"250\",\"steady\":true}", "slider=0.5 sensitivity=100 steady=False")]
    [InlineData("{\"sliderValue\":0.37,\"steady\":3}", "slider=0.5 sensitivity=100 steady=False")]
    public void The_voice_checks_choices_read_with_their_defaults(string text, string expected)
    {
        // A gain outside 100 to 800 is not moved to the nearest end on reading: 50 and 800.5 both
        // give 100, whereas a save of 5000 stores 800. A wrong type is worse than a wrong number:
        // "250" as text, or 3 for steady, discards the record, so the slider falls from 0.37 to
        // 0.5.
        var store = Store(VoiceSettings.SaveName, text);
        _ = new TestWorld(store);
        var d = VoiceSettings.Load();
        // The slider comes from the loaded record, but sensitivity and steady come from the
        // VoiceSettings properties, which turn an absent value into 100 or false. The invariant
        // culture keeps the decimal point the same on every machine.
        string actual = "slider=" + d.sliderValue.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                        " sensitivity=" + VoiceSettings.Sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " steady=" + VoiceSettings.Steady;
        Assert.Equal(expected, actual);
        Assert.Empty(store.KeptAside);
    }

    /// <summary>A type that is not stored as a record is refused with its name, and the record services treat that as unreadable.</summary>
    [Fact]
    public void A_type_that_is_no_record_is_refused_by_name()
    {
        // The text is valid JSON that would suit NoRecord, so the refusal can only come from the
        // type and not from the contents.
        var store = Store("odd", "{\"When\":\"2026-12-22T10:00:00\"}");
        var t = new TestWorld(store);
        var save = GameSaveData.Instance!;
        var e = Assert.Throws<NotSupportedException>(() => save.Load<NoRecord>("odd"));
        Assert.Contains(nameof(NoRecord), e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(NoRecord), Assert.Throws<NotSupportedException>(() => save.Save("odd2", new NoRecord())).Message, StringComparison.Ordinal);
        // The refusal comes before anything is stored, so a failed save leaves no key behind.
        Assert.False(save.Exist("odd2"));
        // LoadRecord handles the same refusal differently from Load: it logs the exception, keeps
        // the text aside and returns null, so a service can go on with its defaults.
        Assert.Null(save.LoadRecord<NoRecord>("odd"));
        Assert.Contains(t.World.Log.Lines, l => l.Text.StartsWith("InitData exception = ", StringComparison.Ordinal) && l.Text.Contains(nameof(NoRecord), StringComparison.Ordinal));
        Assert.Equal("{\"When\":\"2026-12-22T10:00:00\"}", Assert.Single(store.KeptAside).Text);
    }

    /// <summary>
    /// A plain class with one settable property, which reflection-based serialization would accept;
    /// here it must be refused because it is not among the stored record types.
    /// </summary>
    public sealed class NoRecord
    {
        public DateTime When { get; set; }
    }
}
