using System.Text.Json;
using Hollerun.Data;

namespace Hollerun.Tests.Data;

/// <summary>The serializer's set-up for the stored records, done early on a worker: it must leave every store alone.</summary>
public class RecordPreparationTests
{
    [Fact]
    public async Task Preparing_the_records_on_a_worker_writes_nothing_and_every_record_reads_as_before()
    {
        var store = new MemoryPreferenceBackend
        {
            Document = JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":120,\"isFirstTime\":false}" }),
        };
        _ = new TestWorld(store);
        string before = store.Document!;

        await Task.Run(GameSaveData.PrepareRecords);

        Assert.Equal(before, store.Document);
        foreach (var key in new[] { "DataSettingSave", "DataStatistics", "DataVoiceSave" }) Assert.False(PlayerPrefs.HasKey(key), key);
        Assert.Equal(120, DataGameUser.Instance!.GetBestScore());
    }
}
