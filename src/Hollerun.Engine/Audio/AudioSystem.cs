namespace Hollerun.Engine.Audio;

public sealed class AudioSystem
{
    private readonly World owner;
    internal readonly List<AudioSource> sources = new();

    internal AudioSystem(World owner) => this.owner = owner;

    /// <summary>The host's output; null plays silently (sources still keep time and report samples).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Text shown to the player when sound cannot be heard (for example no audio device).</summary>
    public string? Problem { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    private static readonly Dictionary<string, AudioClip> clips = new();
    private static readonly List<AudioClip> loaded = new();

    /// <summary>How many clips have been loaded so far (for a host that prepares them ahead of use).</summary>
    public static int LoadedCount { get { lock (clips) return loaded.Count; } }

    /// <summary>The clip loaded in place <paramref name="index"/>, in the order of loading.</summary>
    public static AudioClip LoadedAt(int index) { lock (clips) return loaded[index]; }

    /// <summary>
    /// Reads every sound under the asset folder on a worker thread, so that a scene that plays one later finds it
    /// loaded instead of reading and converting it in its first frame.
    /// </summary>
    public static void PreloadClips()
    {
        var root = Assets.Root;
        // Beside the frames in a window; in a headless run inside the frame that asks, so that what its frames
        // allocate and collect does not depend on when a worker got to it.
        Workers.Run(() =>
        {
            try
            {
                if (!Directory.Exists(root)) return;
                var files = Directory.GetFiles(root, "*.wav", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) Clip(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* loaded when played, as before */ }
        });
    }

    /// <summary>Loads a WAV file from the asset folder once per process; a missing file gives a short silence.</summary>
    public static AudioClip Clip(string relativePath)
    {
        lock (clips)
        {
            if (clips.TryGetValue(relativePath, out var c)) return c;
            var full = Assets.PathOf(relativePath);
            try
            {
                c = AudioClip.FromWav(relativePath, File.ReadAllBytes(full));
                c.ReadAgainWith(() => File.ReadAllBytes(full));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                c = new AudioClip(relativePath, new float[441], 1, 44100);
            }
            clips[relativePath] = c;
            loaded.Add(c);
            return c;
        }
    }

    internal void Advance(double dt)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt, owner.Microphone);
    }
}
