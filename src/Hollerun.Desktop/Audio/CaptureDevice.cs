using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Audio;

/// <summary>
/// A capture device of the sound library (OpenAL, which names devices in UTF-8 on every system), 16-bit mono at
/// 44 100 Hz. The game lists, opens and reads devices here rather than through MonoGame's microphone, which steps
/// through the device list by characters instead of bytes, reads the default device's name in the system's ANSI code
/// page and opens a device by an ANSI name: on Windows a microphone whose name is not plain ASCII ("Microphone Array
/// (Intel® Smart Sound Technology)") was never the default, could not be opened, and hid or garbled the devices
/// listed after it.
/// </summary>
internal sealed class CaptureDevice
{
    public const int Rate = 44100;

    private const string Library = "openal";
    private const int CaptureDeviceSpecifier = 0x310, CaptureDefaultDeviceSpecifier = 0x311, CaptureSamples = 0x312;
    private const int FormatMono16 = 0x1101;

    [DllImport(Library)]
    private static extern nint alcGetString(nint device, int param);

    [DllImport(Library)]
    private static extern nint alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint frequency, int format, int bufferSamples);

    [DllImport(Library)]
    private static extern byte alcCaptureCloseDevice(nint device);

    [DllImport(Library)]
    private static extern void alcCaptureStart(nint device);

    [DllImport(Library)]
    private static extern void alcCaptureStop(nint device);

    [DllImport(Library)]
    private static extern void alcCaptureSamples(nint device, nint buffer, int samples);

    [DllImport(Library)]
    private static extern void alcGetIntegerv(nint device, int param, int size, out int value);

    [DllImport(Library)]
    private static extern int alcGetError(nint device);

    private nint handle;

    private CaptureDevice(string name) => Name = name;

    public string Name { get; }

    public int SampleRate => Rate;

    /// <summary>The capture devices by name, the default first; empty when there is none. Throws when the sound library cannot be loaded.</summary>
    public static List<string> Names()
    {
        var names = CaptureDeviceNames.Parse(ListAt(alcGetString(0, CaptureDeviceSpecifier)));
        var def = DefaultName();
        if (def is not null)
        {
            names.Remove(def);
            names.Insert(0, def);
        }
        return names;
    }

    /// <summary>The default capture device's name, or null when there is none.</summary>
    public static string? DefaultName()
    {
        var names = CaptureDeviceNames.Parse(NameAt(alcGetString(0, CaptureDefaultDeviceSpecifier)));
        return names.Count > 0 ? names[0] : null;
    }

    /// <summary>The device of that exact name, or null when no device has it.</summary>
    public static CaptureDevice? Find(string name) => Names().Contains(name) ? new CaptureDevice(name) : null;

    /// <summary>
    /// The default device when it can be opened, else null and why not. A sound library offers a default even on a
    /// machine without any sound (ALSA's "default" with no card), so the device is opened once and closed again.
    /// </summary>
    public static CaptureDevice? Default(out string? why)
    {
        why = null;
        if (DefaultName() is not { } name) return null;
        var device = new CaptureDevice(name);
        try
        {
            device.Start();
            device.Stop();
            return device;
        }
        catch (IOException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Opens the device and starts capturing; throws <see cref="IOException"/> when the device refuses.</summary>
    public void Start()
    {
        if (handle != 0) return;
        // A fifth of a second of room, as before: the game takes what has arrived every frame.
        var h = alcCaptureOpenDevice(Name, Rate, FormatMono16, Rate / 5);
        if (h == 0) throw new IOException("the capture device '" + Name + "' could not be opened");
        alcCaptureStart(h);
        int error = alcGetError(h);
        if (error != 0)
        {
            alcCaptureCloseDevice(h);
            throw new IOException("the capture device '" + Name + "' did not start (error 0x" + error.ToString("x") + ")");
        }
        handle = h;
    }

    public void Stop()
    {
        if (handle == 0) return;
        var h = handle;
        handle = 0;
        alcCaptureStop(h);
        alcCaptureCloseDevice(h);
    }

    /// <summary>Copies up to <paramref name="count"/> bytes (whole samples) of what has arrived into the buffer; the byte count copied.</summary>
    public int GetData(byte[] buffer, int offset, int count)
    {
        if (handle == 0) return 0;
        alcGetIntegerv(handle, CaptureSamples, 1, out int queued);
        int error = alcGetError(handle);
        if (error != 0) throw new IOException("the capture device '" + Name + "' failed (error 0x" + error.ToString("x") + ")");
        int samples = Math.Min(count / 2, queued);
        if (samples <= 0) return 0;
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try { alcCaptureSamples(handle, pin.AddrOfPinnedObject() + offset, samples); }
        finally { pin.Free(); }
        return samples * 2;
    }

    /// <summary>The bytes of a list ended by two zero bytes (or of nothing).</summary>
    private static byte[] ListAt(nint p)
    {
        if (p == 0) return [];
        int n = 0;
        while (Marshal.ReadByte(p, n) != 0 || Marshal.ReadByte(p, n + 1) != 0) n++;
        var bytes = new byte[n + 1];
        Marshal.Copy(p, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>The bytes of one name ended by a zero byte (or of nothing).</summary>
    private static byte[] NameAt(nint p)
    {
        if (p == 0) return [];
        int n = 0;
        while (Marshal.ReadByte(p, n) != 0) n++;
        var bytes = new byte[n];
        Marshal.Copy(p, bytes, 0, n);
        return bytes;
    }
}
