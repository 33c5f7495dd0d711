namespace Hollerun.Engine.Tests;

/// <summary>The capture clip: nominal length and position as a looping clip, storage of the newest samples only.</summary>
public class CaptureClipTests
{
    /// <summary>Delivers a numbered sample stream (1, 2, 3, ... scaled) so that every sample tells where it came from.</summary>
    private sealed class CountingMicrophone(int perFrame) : IMicrophoneSource
    {
        public long Next = 1;
        public int PerFrame = perFrame;
        public string Name => "counting";
        public string? Problem => null;
        public void Start(int sampleRate) { }
        public void Stop() { }

        public int Read(Span<float> dest, double frameSeconds)
        {
            int n = Math.Min(PerFrame, dest.Length);
            for (int i = 0; i < n; i++) dest[i] = Value(Next++);
            return n;
        }
    }

    /// <summary>Sample number k as a value that survives the float round trip exactly.</summary>
    private static float Value(long k) => k % 1_000_000 / 1_000_000f;

    private static (TestWorld t, CountingMicrophone mic, AudioSource source) Capture(int perFrame, int lengthSec, int rate, bool loop = true)
    {
        var t = new TestWorld();
        var mic = new CountingMicrophone(perFrame);
        t.World.Microphone.Source = mic;
        var go = t.Object("Listener");
        var source = go.AddComponent<AudioSource>();
        source.clip = t.World.Microphone.Start(null, loop, lengthSec, rate);
        source.Play();
        return (t, mic, source);
    }

    private static void AssertNewest(float[] got, long lastSample)
    {
        for (int i = 0; i < got.Length; i++)
            Assert.Equal(Value(lastSample - got.Length + 1 + i), got[i]);
    }

    [Theory]
    // frames, samples per frame: short of a ring, several rings, far beyond what a 300 s array would hold in a test.
    [InlineData(10, 735)]
    [InlineData(200, 735)]
    [InlineData(120, 8000)]
    public void The_clip_keeps_its_nominal_length_and_position_and_reads_the_newest_samples(int frames, int perFrame)
    {
        var (t, mic, source) = Capture(perFrame, 300, 44100);
        var clip = source.clip!;
        Assert.True(clip.IsCapture);
        Assert.Equal(300 * 44100, clip.samples);
        Assert.Equal(300f, clip.length);
        t.Step(frames);
        long total = mic.Next - 1; // a frame takes at most a frame's worth and a margin
        Assert.True(total >= (long)frames * Math.Min(perFrame, 4096));
        Assert.Equal(total % clip.samples, t.World.Microphone.GetPosition(null));
        Assert.Equal(total, t.World.Microphone.SamplesWritten);
        var newest = new float[256];
        source.GetOutputData(newest, 0);
        AssertNewest(newest, mic.Next - 1);
    }

    [Fact]
    public void Reading_across_the_end_of_a_looping_clip_gives_the_newest_samples_in_order()
    {
        // A 1 s clip at 1000 Hz wraps every 10 frames of 100 samples; stop 30 samples after a wrap.
        var (t, mic, source) = Capture(100, 1, 1000);
        t.Step(30);
        mic.PerFrame = 30;
        t.Step();
        Assert.Equal(30, t.World.Microphone.GetPosition(null));
        var newest = new float[256];
        source.GetOutputData(newest, 0);
        AssertNewest(newest, mic.Next - 1);
        // Clip positions read back what was written there on the current pass.
        var data = new float[50];
        Assert.True(source.clip!.GetData(data, 980));
        for (int i = 0; i < 20; i++) Assert.Equal(Value(mic.Next - 1 - 30 - 20 + 1 + i), data[i]);
        for (int i = 20; i < 50; i++) Assert.Equal(Value(mic.Next - 1 - 30 + 1 + (i - 20)), data[i]);
    }

    [Fact]
    public void Samples_older_than_the_ring_read_as_silence()
    {
        var (t, mic, source) = Capture(1000, 300, 44100);
        t.Step(100); // 100 000 samples, more than the ring keeps
        var clip = source.clip!;
        var data = new float[4];
        clip.GetData(data, 0); // the first samples of the pass
        Assert.All(data, v => Assert.Equal(0f, v));
        clip.GetData(data, 100_000 - 4);
        for (int i = 0; i < 4; i++) Assert.Equal(Value(100_000 - 3 + i), data[i]);
    }

    [Fact]
    public void A_restart_starts_from_silence_at_position_zero_without_a_new_clip_or_buffer()
    {
        var (t, mic, source) = Capture(735, 300, 44100);
        t.Step(60);
        var service = t.World.Microphone;
        var first = source.clip!;
        var storage = first.Samples;

        var again = service.Start(null, true, 300, 44100);
        source.clip = again;
        source.Play();
        Assert.Same(first, again);
        Assert.Same(storage, again.Samples);
        Assert.Equal(0, service.GetPosition(null));
        Assert.Equal(0, service.SamplesWritten);
        var newest = new float[256];
        source.GetOutputData(newest, 0);
        Assert.All(newest, v => Assert.Equal(0f, v));

        // Ten new samples: they are the newest, and what came before the restart stays silent.
        mic.PerFrame = 10;
        t.Step();
        source.GetOutputData(newest, 0);
        for (int i = 0; i < 246; i++) Assert.Equal(0f, newest[i]);
        for (int i = 246; i < 256; i++) Assert.Equal(Value(mic.Next - 256 + i), newest[i]);
    }

    [Fact]
    public void A_clip_of_another_length_is_a_new_clip_on_the_same_storage()
    {
        var (t, _, source) = Capture(735, 300, 44100);
        var other = t.World.Microphone.Start(null, true, 10, 44100);
        Assert.NotSame(source.clip, other);
        Assert.Equal(10 * 44100, other.samples);
        Assert.Same(source.clip!.Samples, other.Samples);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_recording_at_its_end()
    {
        var (t, _, _) = Capture(300, 1, 1000, loop: false);
        t.Step(3);
        Assert.True(t.World.Microphone.IsRecording(null));
        Assert.Equal(900, t.World.Microphone.GetPosition(null));
        t.Step();
        Assert.False(t.World.Microphone.IsRecording(null));
    }
}
