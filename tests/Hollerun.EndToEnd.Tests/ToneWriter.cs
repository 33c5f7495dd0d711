using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// Feeds a sine tone into a FIFO microphone as raw 16-bit mono samples, at the pace of real time. The FIFO is
/// opened non-blocking: PulseAudio stops reading it while nobody records, and a full pipe must drop the tone,
/// not hang the test.
/// </summary>
public static class ToneWriter
{
    public const int Rate = 44100;
    private const int OpenWriteOnly = 0x1, OpenNonBlocking = 0x800, TryAgain = 11, Interrupted = 4;

    public readonly record struct Outcome(long Written, long Dropped, string? Problem);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Writes 10 ms chunks until <paramref name="stop"/> fires.</summary>
    public static async Task<Outcome> WriteAsync(string fifo, double frequency, short amplitude, CancellationToken stop)
    {
        int fd = Open(fifo, OpenWriteOnly | OpenNonBlocking);
        if (fd < 0) return new Outcome(0, 0, "cannot open " + fifo + " for writing (errno " + Marshal.GetLastPInvokeError() + ")");
        const int chunkSamples = Rate / 100;
        var chunk = new byte[chunkSamples * 2];
        long written = 0, dropped = 0, phase = 0;
        var clock = Stopwatch.StartNew();
        string? problem = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < chunkSamples; i++)
                {
                    short v = (short)(amplitude * Math.Sin(2 * Math.PI * frequency * (phase + i) / Rate));
                    chunk[2 * i] = (byte)v;
                    chunk[2 * i + 1] = (byte)(v >> 8);
                }
                phase += chunkSamples;
                nint n = Write(fd, chunk, chunk.Length);
                if (n == chunk.Length) written += chunkSamples;
                else
                {
                    int errno = n < 0 ? Marshal.GetLastPInvokeError() : 0;
                    if (n < 0 && errno != TryAgain && errno != Interrupted) { problem = "write failed (errno " + errno + ")"; break; }
                    dropped += chunkSamples; // nobody is reading right now
                }
                double ahead = (double)phase / Rate - clock.Elapsed.TotalSeconds;
                if (ahead > 0) await Task.Delay(TimeSpan.FromSeconds(ahead), stop);
                // Far behind (a stalled machine): keep the pace from now on rather than bunching samples.
                else if (ahead < -0.1) phase = (long)(clock.Elapsed.TotalSeconds * Rate);
            }
        }
        catch (OperationCanceledException) { }
        finally { Close(fd); }
        return new Outcome(written, dropped, problem);
    }
}
