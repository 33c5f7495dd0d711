using System.Text.Json;
using Hollerun;
using Hollerun.Util;

/// <summary>Worlds the benchmarks measure.</summary>
static class BenchWorlds
{
    /// <summary>
    /// A world installed with the game registered, for a player who has seen the tutorial, with its files in
    /// <paramref name="dataDir"/> and the ad draws seeded; no debug lines are kept.
    /// </summary>
    public static World ReturningPlayer(string dataDir)
    {
        var store = new MemoryPreferenceBackend
        {
            Document = JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }),
        };
        var w = new World(store);
        w.Log.Record = false;
        Runtime.Install(w);
        w.Application.persistentDataPath = dataDir;
        Utils.Seed(1);
        HollerunGame.Register(w);
        return w;
    }
}
