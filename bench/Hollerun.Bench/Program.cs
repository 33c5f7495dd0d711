using System.Diagnostics;
using System.Numerics;
using Hollerun;
using Hollerun.Game;

// Frame-loop figures of the headless host: time and bytes allocated per frame, measured after a warm-up.
// Usage: dotnet run -c Release --project bench/Hollerun.Bench -- [empty|sprites|autopilot|host|video|promo|catalogue|pictures|speech] [frames] [host file]
// The child processes of "pictures": one cold pass each.
if (args is ["pictures-cold", var way, ..]) { PictureBench.Cold(way, args is [_, _, "pool"]); return; }
var which = args.Length > 0 ? args[0] : "all";
int framesArg = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;

if (which is "all" or "empty") Loop("empty scene", _ => { }, framesArg > 0 ? framesArg : 200_000);
if (which is "all" or "sprites") Loop("200 sprites", Sprites, framesArg > 0 ? framesArg : 200_000);
// One body resting on a floor: what the physics step costs on its own.
if (which == "physics") Loop("physics", w => { var f = new GameObject("f", w); f.AddComponent<BoxCollider2D>(c => c.size = new Vector2(1000, 1)); var b = new GameObject("b", w); b.transform.localPosition = new Vector3(0, 1, 0); b.AddComponent<Rigidbody2D>(); b.AddComponent<BoxCollider2D>(); }, 100000);
if (which == "logs") Loop("logs", w => { w.Log.Record = true; new GameObject("l", w).AddComponent<Logger>(); }, 100000);
if (which is "all" or "autopilot") Autopilot(framesArg > 0 ? framesArg : 100_000);
// The menu idle without and with the simulated phone host (banner shown, networks loaded).
if (which == "host") HostBench.Run(args.Length > 2 ? args[2] : null, framesArg > 0 ? framesArg : 100_000, 9);
if (which is "all" or "video") VideoBench.Run(framesArg > 0 ? framesArg : 100_000);
// The menu with the network "own" against a configuration server that answers after 5 s (here the number is seconds a run).
if (which == "promo-wait") PromoBench.Waiting(framesArg > 0 ? framesArg : 100_000, 9);
// Every asset picture decoded and premultiplied, the earlier way and the current one (here the number is passes).
if (which == "pictures") PictureBench.Run(framesArg > 0 ? framesArg : 30);
// The largest catalogue, every picture cached, taken over in one frame (here the number is runs).
if (which == "catalogue") CatalogueBench.Run(framesArg > 0 ? framesArg : 9);
// The speech level a round with steady running measures every frame (here the number is frames a run).
if (which == "speech") SpeechBench.Run(framesArg > 0 ? framesArg : 20_000);
if (which == "promo") PromoBench.Run(framesArg > 0 ? framesArg : 20, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);

static void Sprites(World w)
{
    var tex = Texture2D.Solid("bench", Color.White);
    var sprite = new Sprite(tex);
    for (int i = 0; i < 200; i++)
    {
        var go = new GameObject("Sprite" + i, w);
        go.transform.localPosition = new Vector3(i % 20, i / 20, 0);
        go.AddComponent<SpriteRenderer>(s => s.sprite = sprite);
    }
}

static void Loop(string name, Action<World> build, int frames)
{
    var w = new World();
    Runtime.Install(w);
    w.RegisterScene("Bench", build);
    w.LoadSceneNow("Bench");
    for (int i = 0; i < 5000; i++) w.Step(1.0 / 60.0); // warm-up (JIT tiers, lists at size)
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++) w.Step(1.0 / 60.0);
    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"{name,-12} frames={frames} mean_ms={ms / frames:F5} bytes_per_frame={(double)bytes / frames:F2} objects={w.CountObjects()}");
}

static void Autopilot(int frames)
{
    Rng.Seed(1);
    var w = new World();
    Runtime.Install(w);
    HollerunGame.Register(w);
    w.Microphone.Source = HollerunGame.CreateMicrophone("autopilot", w)!;
    w.LoadSceneNow("GameScene");
    const int window = 10_000;
    var means = new List<double>();
    var maxes = new List<double>();
    var bytesPer = new List<double>();
    var objects = new List<int>();
    int maxObjects = 0, best = 0;
    double sum = 0, max = 0;
    long quietBytes = 0, quietFrames = 0;
    bool builtLastFrame = false;
    var hist = new Dictionary<long, int>();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 1; i <= frames; i++)
    {
        int made = EngineObject.CreatedCount;
        int live = w.CountObjects();
        string scene = w.ActiveSceneName;
        var before = w.FindObjectOfType<SoundSC>(includeInactive: false);
        bool wasOver = before is not null && !before.checkOnce;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        w.Step(1.0 / 60.0);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        var after = w.FindObjectOfType<SoundSC>(includeInactive: false);
        bool over = after is not null && !after.checkOnce;
        // Plain frames: nothing built or removed, no scene load, no game over (which saves the records).
        bool built = EngineObject.CreatedCount != made;
        // A new platform gets its physics body on the frame after it is built, so that frame counts as building too.
        bool plain = !built && !builtLastFrame && w.CountObjects() == live && scene == w.ActiveSceneName && over == wasOver;
        builtLastFrame = built;
        if (i > window && plain)
        {
            quietBytes += a1 - a0;
            quietFrames++;
            if (a1 - a0 > 0) { hist[a1 - a0] = hist.GetValueOrDefault(a1 - a0) + 1; }
        }
        sum += ms;
        if (ms > max) max = ms;
        if (i % 1000 == 0) maxObjects = Math.Max(maxObjects, w.CountObjects());
        var round = w.FindObjectOfType<SoundSC>(includeInactive: false);
        if (round is not null) best = Math.Max(best, round.currentScore);
        if (i % window == 0)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            means.Add(sum / window);
            maxes.Add(max);
            bytesPer.Add((double)(b - bytes0) / window);
            objects.Add(w.CountObjects());
            bytes0 = b;
            sum = 0;
            max = 0;
        }
    }
    foreach (var kv in hist.OrderByDescending(k => k.Key * k.Value).Take(6)) Console.WriteLine($"    plain frames allocating {kv.Key} B: {kv.Value}");
    var runner = w.FindObjectOfType<SoundSC>(includeInactive: false);
    Console.WriteLine($"  plain frames (no piece built or removed, no scene load, no game over) (after the first {window}): {quietFrames}, bytes_per_frame={(double)quietBytes / Math.Max(1, quietFrames):F2}");
    Console.WriteLine($"autopilot    frames={frames} best_round_score={best} distance_x={runner?.rb.position.X:F0} max_live_objects={maxObjects}");
    for (int k = 0; k < means.Count; k++)
        Console.WriteLine($"  frames {k * window + 1,6}-{(k + 1) * window,6}: mean_ms={means[k]:F4} max_ms={maxes[k]:F3} bytes_per_frame={bytesPer[k]:F1} objects={objects[k]}");
}

sealed class Logger : Component { protected override void Update() => Hollerun.Engine.Core.Debug.Log("(loudness > minVal && loudness < maxVal"); }
