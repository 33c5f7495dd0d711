using Hollerun.Data;
using Hollerun.Game;

namespace Hollerun.Tests.Data;

/// <summary>
/// A game over's saves on the game's thread: the records' new texts and nothing else, written behind the frames as
/// the same document as ever, and read back whole.
/// </summary>
public class RecordSaveCostTests
{
    /// <summary>What one frame of the round saves (a game over saves a win and the best).</summary>
    private static readonly Dictionary<string, Action<int>> Frames = new()
    {
        ["a game over with a new best"] = i => { DataStatistics.Instance!.WinBattle("Vexlor"); DataGameUser.Instance!.SetBestScore(100 + 10 * i); },
        ["a game over below the best"] = _ => { DataStatistics.Instance!.WinBattle("Vexlor"); DataGameUser.Instance!.SetBestScore(100); },
        ["a retry"] = _ => DataStatistics.Instance!.StartBattle("retry"),
        ["the best saved again, unchanged"] = _ => DataGameUser.Instance!.SetBestScore(100),
    };

    [Theory]
    // Each changed record's text is one short string (an object header and its characters, 96 to 112 bytes).
    [InlineData("a game over with a new best", 256)]
    [InlineData("a game over below the best", 128)]
    [InlineData("a retry", 128)]
    [InlineData("the best saved again, unchanged", 0)]
    public void Saves_after_the_first_allocate_only_the_changed_records_texts_and_read_back_the_same(string frame, int most)
    {
        var dir = Directory.CreateTempSubdirectory("hollerun-saves-");
        PreferenceStore? prefs = null;
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            var t = new TestWorld(new FilePreferenceBackend(path));
            prefs = t.World.Preferences;
            prefs.WriteBehind = true;
            var save = Frames[frame];
            long worst = 0;
            for (int i = 0; i < 12; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                prefs.BeginFrame();
                save(i);
                prefs.EndFrame();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The first two frames make what is kept (buffers, the code's first run).
                if (i >= 2) worst = Math.Max(worst, allocated);
            }
            Assert.True(prefs.WaitForWrites());
            Assert.True(worst <= most, frame + ": " + worst + " bytes in a frame");

            // The file holds every record as the store has it, in the document the store has always written.
            var expected = CompactJson.Object(new SortedDictionary<string, string>(prefs.All.ToDictionary(), StringComparer.Ordinal));
            Assert.Equal(expected, File.ReadAllText(path));
            var read = new PreferenceStore(new FilePreferenceBackend(path), new LogHub());
            Assert.Equal(prefs.All.OrderBy(kv => kv.Key, StringComparer.Ordinal), read.All.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        }
        finally
        {
            prefs?.WaitForWrites();
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>The score texts a round shows are made once.</summary>
public class ScoreTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(370)]
    [InlineData(ScoreTexts.Kept)]
    [InlineData(ScoreTexts.Kept + 10)]
    [InlineData(15)]
    [InlineData(-10)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_score_reads_as_its_number_and_a_whole_coins_one_is_the_same_string_each_time(int score)
    {
        var text = ScoreTexts.Of(score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        bool kept = score >= 0 && score <= ScoreTexts.Kept && score % SoundSC.PointsPerCoin == 0;
        if (kept) Assert.Same(text, ScoreTexts.Of(score));
    }
}
