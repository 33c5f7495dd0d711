using Microsoft.Xna.Framework.Audio;

namespace Hollerun.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through MonoGame. Any device failure turns the output off for the rest of the
/// run (with a notice) instead of stopping the game.
/// </summary>
internal sealed class SoundOutput : IAudioOutput
{
    public const string NoDevice = "No sound device: playing silently";

    private readonly World world;
    private readonly Dictionary<AudioSource, SoundEffectInstance> playing = new();
    private readonly List<AudioSource> finished = new();
    private bool broken;

    private SoundOutput(World world) => this.world = world;

    /// <summary>Opens the sound device and installs the output, or leaves the world silent and says why.</summary>
    public static SoundOutput? Install(World world)
    {
        try
        {
            // The first sound effect is what reaches the device; a tiny silent one tells us early.
            using var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
        }
        catch (Exception e)
        {
            GoSilent(world, e);
            return null;
        }
        var output = new SoundOutput(world);
        world.Audio.Output = output;
        return output;
    }

    private static void GoSilent(World world, Exception e)
    {
        world.Audio.Output = null;
        world.Audio.Problem = NoDevice;
        world.Log.Warning("Sound output off (" + e.GetType().Name + ": " + e.Message + ")");
    }

    private void Fail(Exception e)
    {
        if (broken) return;
        broken = true;
        GoSilent(world, e);
        foreach (var kv in playing)
        {
            try { kv.Value.Dispose(); } catch (Exception) { /* the device is gone already */ }
        }
        playing.Clear();
    }

    private static float VolumeOf(AudioSource s) => s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);

    /// <summary>The clip as a sound effect, converted once; capture clips are measured, never played.</summary>
    private static SoundEffect? EffectOf(AudioClip? clip)
    {
        if (clip is null || clip.IsCapture || clip.samples == 0) return null;
        if (clip.HostHandle is SoundEffect cached) return cached;
        return MakeEffect(clip, Pcm(clip));
    }

    private static SoundEffect MakeEffect(AudioClip clip, byte[] pcm)
    {
        var effect = new SoundEffect(pcm, clip.frequency, clip.channels >= 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.HostHandle = effect;
        // The device has its own copy now; the clip reads its file again if its samples are ever asked for.
        clip.LetSamplesGo();
        return effect;
    }

    private static byte[] Pcm(AudioClip clip)
    {
        int n = clip.SampleCount;
        var pcm = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            short v = (short)Math.Clamp((int)MathF.Round(clip.SampleAt(i) * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return pcm;
    }

    private int preparedAhead;
    private AudioClip? preparing;
    private Task<byte[]>? pcmJob;

    /// <summary>
    /// Turns loaded clips into sound effects before anything plays them, one at a time: the conversion on a worker
    /// thread, the hand-over to the device (a copy) here. A long piece of music started by a scene then costs its
    /// first frame nothing.
    /// </summary>
    private void PrepareAhead()
    {
        if (pcmJob is not null)
        {
            if (!pcmJob.IsCompleted) return;
            if (pcmJob.IsCompletedSuccessfully && preparing!.HostHandle is null) MakeEffect(preparing, pcmJob.Result);
            pcmJob = null;
            preparing = null;
        }
        while (preparedAhead < AudioSystem.LoadedCount)
        {
            var clip = AudioSystem.LoadedAt(preparedAhead++);
            if (clip.IsCapture || clip.samples == 0 || clip.HostHandle is not null) continue;
            preparing = clip;
            pcmJob = Task.Run(() => Pcm(clip));
            return;
        }
    }

    public void Play(AudioSource source)
    {
        if (broken) return;
        try
        {
            StopInstance(source);
            var effect = EffectOf(source.clip);
            if (effect is null) return;
            var inst = effect.CreateInstance();
            inst.IsLooped = source.loop;
            inst.Volume = VolumeOf(source);
            inst.Play();
            playing[source] = inst;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e) { Fail(e); }
    }

    public void Stop(AudioSource source)
    {
        if (broken) return;
        try { StopInstance(source); }
        catch (Exception e) { Fail(e); }
    }

    private void StopInstance(AudioSource source)
    {
        if (!playing.Remove(source, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (broken || source.mute) return;
        try
        {
            var effect = EffectOf(clip);
            if (effect is null) return;
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (Exception e) { Fail(e); }
    }

    public void Changed(AudioSource source)
    {
        if (broken || !playing.TryGetValue(source, out var inst)) return;
        try { inst.Volume = VolumeOf(source); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Once a frame: frees the instances of sounds that have ended.</summary>
    public void Update()
    {
        if (broken) return;
        try { PrepareAhead(); }
        catch (Exception e) { Fail(e); return; }
        if (playing.Count == 0) return;
        try
        {
            foreach (var kv in playing)
                if (kv.Value.State == SoundState.Stopped) finished.Add(kv.Key);
            for (int i = 0; i < finished.Count; i++) StopInstance(finished[i]);
        }
        catch (Exception e) { Fail(e); }
        finally { finished.Clear(); }
    }

    /// <summary>At the end of the run: stops everything and detaches from the world before the device closes.</summary>
    public void Close()
    {
        if (world.Audio.Output == this) world.Audio.Output = null;
        if (broken) return;
        broken = true;
        foreach (var kv in playing)
        {
            try { kv.Value.Stop(); kv.Value.Dispose(); } catch (Exception) { /* closing anyway */ }
        }
        playing.Clear();
    }
}
