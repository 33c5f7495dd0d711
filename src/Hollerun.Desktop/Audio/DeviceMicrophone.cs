using Hollerun.Desktop.Host;
using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Hollerun.Desktop.Audio;

/// <summary>
/// The capture device through OpenAL (<see cref="CaptureDevice"/>): 16-bit mono, polled once a frame. When there is no device, or it
/// fails to open, the player gets the keyboard voice and a notice instead of a silent game.
/// </summary>
internal sealed class DeviceMicrophone : IMicrophoneSource, ICaptureDevices
{
    public const string NoDevice = "No microphone found: hold Space to talk, Up to shout";

    private readonly World world;
    private CaptureDevice? device;
    private IMicrophoneSource? fallback;
    private byte[] bytes = Array.Empty<byte>();
    private int rate;
    private bool running;
    // Resampling state, used only when the game asks for a rate the device does not deliver.
    private double resamplePos;
    private float lastSample;

    private DeviceMicrophone(World world, CaptureDevice device, bool named)
    {
        this.world = world;
        this.device = device;
        DeviceNamedByUser = named;
    }

    public string Name => fallback?.Name ?? "device";
    /// <summary>The device is a voice; the keyboard it falls back to is not.</summary>
    public bool IsRealVoice => fallback is null;
    public string? Problem { get; private set; }
    public bool DeviceNamedByUser { get; }
    public string? CurrentDevice => fallback is null ? device?.Name : null;

    public IReadOnlyList<string> Devices => fallback is null ? List() : Array.Empty<string>();

    /// <summary>The capture devices by name, the default first; empty when there is no capture at all.</summary>
    public static IReadOnlyList<string> List()
    {
        try
        {
            return CaptureDevice.Names();
        }
        catch (Exception)
        {
            // No audio library or no capture backend: no devices.
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// The device whose name is <paramref name="part"/> (ignoring case), else the one device whose name contains it;
    /// a one-line error (exit code 2) when none or several do.
    /// </summary>
    public static string Match(string part, IReadOnlyList<string> names)
    {
        var exact = names.FirstOrDefault(n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase));
        if (exact is not null) return exact;
        var found = names.Where(n => n.Contains(part, StringComparison.OrdinalIgnoreCase)).ToList();
        if (found.Count == 1) return found[0];
        if (found.Count == 0)
            throw new UsageException("no capture device matches '" + part + "'" +
                                     (names.Count == 0 ? " (no capture devices found)" : " (devices: " + string.Join("; ", names) + ")"));
        throw new UsageException("'" + part + "' matches several capture devices (" + string.Join("; ", found) + "); give more of the name");
    }

    private static CaptureDevice? Find(string name) => CaptureDevice.Find(name);

    public bool UseDevice(string name)
    {
        if (fallback is not null) return false;
        if (device?.Name == name) return true;
        CaptureDevice? next;
        try { next = Find(name); }
        catch (Exception listing)
        {
            world.Log.Warning("Capture devices cannot be listed: " + listing.Message);
            return false;
        }
        if (next is null) return false;
        bool wasRunning = running;
        var old = device;
        Stop();
        if (wasRunning && rate > 0 && !TryStart(next, out var e))
        {
            // The new device refused: go back to the one that worked.
            world.Log.Warning("The capture device " + next.Name + " did not start (" + e!.Message + "); keeping " + old?.Name);
            if (old is not null) TryStart(old, out _);
            return false;
        }
        device = next;
        world.Log.Info("Capture device: " + next.Name);
        return true;
    }

    /// <summary>
    /// Starts the sound library and looks up the default capture device, so that <see cref="Open"/> finds them ready;
    /// safe on any thread before the first sound is played. A failure here is seen again, and told, by Open.
    /// </summary>
    public static void Prepare()
    {
        // MonoGame's microphone starts the sound library (OpenAL and its playback device) as a side effect.
        try { _ = XnaMicrophone.Default; }
        catch (Exception) { }
        try { prepared = (CaptureDevice.Default(out var why), why); }
        catch (Exception e) { prepared = (null, e.GetType().Name + ": " + e.Message); }
    }

    // The default device as Prepare found it, for the Open that follows it.
    private static (CaptureDevice? device, string? why)? prepared;

    /// <summary>The hook the host runner calls for <c>--mic device</c> and <c>--mic device:NAME</c>.</summary>
    public static IMicrophoneSource Open(string? namePart)
    {
        var world = Runtime.World;
        CaptureDevice? mic = null;
        string? why = null;
        if (namePart is not null)
        {
            // A device asked for by name must be there: a typo is a one-line error, not a silent keyboard.
            var name = Match(namePart, List());
            mic = Find(name);
            if (mic is null) throw new UsageException("the capture device '" + name + "' went away");
            world.Log.Info("Capture device: " + mic.Name);
            return new DeviceMicrophone(world, mic, named: true);
        }
        if (prepared is { } found)
        {
            (mic, why) = found;
            prepared = null;
        }
        else
        {
            try
            {
                mic = CaptureDevice.Default(out why);
            }
            catch (Exception e)
            {
                // No audio hardware, no OpenAL library, a capture backend that refuses: all mean "no microphone".
                why = e.GetType().Name + ": " + e.Message;
            }
        }
        if (mic is null)
        {
            world.Log.Warning("No capture device" + (why is null ? "" : " (" + why + ")") + "; using the keyboard voice");
            return Fallback(world);
        }
        world.Log.Info("Capture device: " + mic.Name);
        return new DeviceMicrophone(world, mic, named: false);
    }

    private static IMicrophoneSource Fallback(World world)
    {
        var keyboard = HollerunGame.CreateMicrophone("keyboard", world) ?? new SilentMicrophone();
        return new FallbackMicrophone(keyboard, NoDevice);
    }

    public void Start(int sampleRate)
    {
        rate = sampleRate;
        if (fallback is not null) { fallback.Start(sampleRate); return; }
        if (TryStart(device!, out var e)) return;
        world.Log.Warning("The capture device did not start (" + e!.GetType().Name + ": " + e.Message + "); using the keyboard voice");
        SwitchToFallback();
        fallback!.Start(sampleRate);
    }

    private bool TryStart(CaptureDevice mic, out Exception? failure)
    {
        failure = null;
        try
        {
            if (running) { mic.Stop(); running = false; }
            // A second of 16-bit samples: more than ever arrives between two frames.
            int size = 2 * mic.SampleRate;
            if (bytes.Length < size) bytes = new byte[size];
            mic.Start();
            running = true;
            resamplePos = 0;
            world.Log.Info("Capture started: " + mic.Name + " at " + mic.SampleRate + " Hz");
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
    }

    private void SwitchToFallback()
    {
        running = false;
        device = null;
        Problem = NoDevice;
        fallback = HollerunGame.CreateMicrophone("keyboard", world) ?? new SilentMicrophone();
    }

    public void Stop()
    {
        if (fallback is not null) { fallback.Stop(); return; }
        if (!running) return;
        running = false;
        try { device!.Stop(); }
        catch (Exception e) { world.Log.Warning("The capture device did not stop cleanly: " + e.Message); }
    }

    public int Read(Span<float> dest, double frameSeconds)
    {
        if (fallback is not null) return fallback.Read(dest, frameSeconds);
        if (!running || rate <= 0) return 0;
        var mic = device!;
        int deviceRate = mic.SampleRate;
        int written = 0;
        try
        {
            // Take everything that has arrived, as long as it fits; the rest waits in the device for the next frame.
            while (written < dest.Length)
            {
                int roomSamples = deviceRate == rate ? dest.Length - written : (int)((dest.Length - written) * (double)deviceRate / rate);
                int want = Math.Min(bytes.Length, Math.Max(2, roomSamples * 2)) & ~1;
                if (want < 2) break;
                int got = mic.GetData(bytes, 0, want);
                if (got <= 0) break;
                written += deviceRate == rate
                    ? Convert(bytes.AsSpan(0, got), dest[written..])
                    : Resample(bytes.AsSpan(0, got), dest[written..], (double)deviceRate / rate);
                if (got < want) break;
            }
        }
        catch (Exception e)
        {
            world.Log.Warning("The capture device failed (" + e.GetType().Name + ": " + e.Message + "); using the keyboard voice");
            SwitchToFallback();
            fallback!.Start(rate);
        }
        return written;
    }

    private static int Convert(ReadOnlySpan<byte> pcm, Span<float> dest)
    {
        int n = Math.Min(pcm.Length / 2, dest.Length);
        for (int i = 0; i < n; i++) dest[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8)) / 32768f;
        return n;
    }

    /// <summary>Linear resampling by <paramref name="step"/> device samples per output sample.</summary>
    private int Resample(ReadOnlySpan<byte> pcm, Span<float> dest, double step)
    {
        int count = pcm.Length / 2;
        int n = 0;
        // resamplePos is measured from the last sample of the previous block (index -1).
        while (n < dest.Length)
        {
            int i = (int)Math.Floor(resamplePos);
            if (i + 1 >= count) break;
            float a = i < 0 ? lastSample : Sample(pcm, i);
            float b = Sample(pcm, i + 1);
            float t = (float)(resamplePos - i);
            dest[n++] = a + (b - a) * t;
            resamplePos += step;
        }
        resamplePos -= count;
        if (count > 0) lastSample = Sample(pcm, count - 1);
        return n;

        static float Sample(ReadOnlySpan<byte> p, int i) => (short)(p[2 * i] | (p[2 * i + 1] << 8)) / 32768f;
    }
}

/// <summary>Another source under a notice that says why the device is not used.</summary>
internal sealed class FallbackMicrophone(IMicrophoneSource inner, string problem) : IMicrophoneSource
{
    public string Name => inner.Name;
    public string? Problem => problem;
    public bool IsRealVoice => false;
    public void Start(int sampleRate) => inner.Start(sampleRate);
    public void Stop() => inner.Stop();
    public int Read(Span<float> dest, double frameSeconds) => inner.Read(dest, frameSeconds);
}
