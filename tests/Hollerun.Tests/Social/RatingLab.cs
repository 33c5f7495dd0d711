using System.Numerics;
using System.Text.Json;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Social;

/// <summary>
/// A headless world with the game registered and the simulated phone host installed, so that every address the game
/// opens and every share is recorded in host-events.jsonl of a data folder of its own.
/// </summary>
internal sealed class RatingLab : IDisposable
{
    public const string StoreLink = "market://details?id=com.hollerun.game";
    public const string NoAds = "{\"params\": {}}";

    public RatingLab(MemoryPreferenceBackend? store = null, string host = NoAds)
    {
        DataDir = Directory.CreateTempSubdirectory("hollerun-rate-").FullName;
        Store = store ?? new MemoryPreferenceBackend();
        T = new TestWorld(Store);
        HollerunGame.Register(T.World);
        Phone = PhoneHostSetup.Install(T.World, HostFile.Parse(host), null, DataDir, 7);
        Canvas = Scenes.UiKit.Canvas(T.World);
    }

    public TestWorld T { get; }
    public MemoryPreferenceBackend Store { get; }
    public SimulatedPhone Phone { get; }
    public GameObject Canvas { get; }
    public string DataDir { get; }

    /// <summary>Host calls of this run with the given name, as their JSON lines.</summary>
    public List<string> Calls(string call) => Phone.Events.Written.Where(e => e.call == call).Select(e => e.line).ToList();

    /// <summary>Debug lines that start with <paramref name="prefix"/>.</summary>
    public int LinesStarting(string prefix) => T.World.Log.Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public int StoreOpened => Calls("openURL").Count(l => l.Contains(StoreLink, StringComparison.Ordinal));

    /// <summary>The statistics record as last written to the store, or null.</summary>
    public JsonElement? StoredStatistics
    {
        get
        {
            if (Store.Document is null) return null;
            var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(Store.Document)!;
            return doc.TryGetValue("DataStatistics", out var text) ? JsonDocument.Parse(text).RootElement.Clone() : null;
        }
    }

    /// <summary>The written statistics record says rated.</summary>
    public bool StoredRated => StoredStatistics?.GetProperty("isRated").GetBoolean() ?? false;

    /// <summary>Presses and releases the pointer over the middle of the named object, one frame each.</summary>
    public void Tap(string name) => Tap(T.Named(name).GetComponent<RectTransform>()!.CanvasRect().center);

    public void Tap(Vector2 at)
    {
        T.World.Input.SetPointer(at, true);
        T.Step();
        T.World.Input.SetPointer(at, false);
        T.Step();
    }

    /// <summary>A press and release that fall between two frames, as a quick touchpad tap does.</summary>
    public void QuickTap(Vector2 at)
    {
        T.World.Input.SetPointer(at, true);
        T.World.Input.SetPointer(at, false);
        T.Step();
    }

    public void Dispose()
    {
        // A new world closes the host's event file.
        Runtime.Install(new World());
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
