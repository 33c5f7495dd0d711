using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>
/// The spectral-shape cue that tells music from a voice: notes that ring and die away keep their shape, speech moves
/// its formants and pitch. Plucked music has the rise and fall of syllables at the level of a frame, so the round
/// followed it as a voice until the cue stopped it.
/// </summary>
public class MusicCueTests
{
    private const int Rate = VoiceSet.Rate;
    private const int Frame = 735; // 60 frames a second

    /// <summary>
    /// Plucked music: chords and a melody note struck on every beat (120 a minute) that die away within it, a
    /// kick under them: 13 dB up and down each beat, as speech rises and falls between syllables.
    /// </summary>
    private static float[] Plucks(double seconds, float level, bool chords = true, bool kick = true)
    {
        var x = new float[(int)(seconds * Rate)];
        int beat = Rate / 2;
        double[][] chordNotes = [[220.0, 277.2, 329.6], [196.0, 246.9, 293.7], [174.6, 220.0, 261.6], [196.0, 246.9, 293.7]];
        double[] melody = [659.3, 587.3, 523.3, 587.3, 659.3, 659.3, 659.3, 587.3, 587.3, 659.3, 784.0, 784.0];
        double sum = 0;
        for (int k = 0; k < x.Length; k++)
        {
            int b = k / beat;
            double t = (double)(k % beat) / Rate, s = 0;
            if (chords)
                foreach (double f in chordNotes[b / 4 % chordNotes.Length])
                    s += 0.3 * Math.Exp(-t * 3) * (Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(4 * Math.PI * f * t));
            double note = melody[b % melody.Length];
            s += 0.5 * Math.Exp(-t * 6) * (Math.Sin(2 * Math.PI * note * t) + 0.3 * Math.Sin(6 * Math.PI * note * t));
            if (kick) s += 0.8 * Math.Exp(-t * 25) * Math.Sin(2 * Math.PI * (50 + 80 * Math.Exp(-t * 30)) * t);
            x[k] = (float)s;
            sum += Math.Abs(s);
        }
        float scale = (float)(level / (sum / x.Length));
        for (int k = 0; k < x.Length; k++) x[k] *= scale;
        return x;
    }

    /// <summary>Speech from the fixtures, one sentence after another, at a distance over a quiet room.</summary>
    private static float[] Talk(string file, float distance)
    {
        var voice = VoiceFixtures.Voice(file);
        var twice = new float[voice.Length * 2];
        voice.CopyTo(twice, 0);
        voice.CopyTo(twice, voice.Length);
        return VoiceFixtures.Mix(twice, distance, VoiceFixtures.Noise(twice.Length / (double)Rate, VoiceFixtures.QuietRoom, seed: 4));
    }

    private static float[] Sound(string kind) => kind switch
    {
        "plucks" => VoiceFixtures.Mix(Plucks(6, 0.03f), 1, VoiceFixtures.Noise(6, VoiceFixtures.QuietRoom, seed: 2)),
        "plucked melody" => VoiceFixtures.Mix(Plucks(6, 0.03f, chords: false, kick: false), 1, VoiceFixtures.Noise(6, VoiceFixtures.QuietRoom, seed: 2)),
        "plucks, quiet" => VoiceFixtures.Mix(Plucks(6, 0.006f), 1, VoiceFixtures.Noise(6, VoiceFixtures.QuietRoom, seed: 3)),
        "room" => VoiceFixtures.Noise(6, VoiceFixtures.QuietRoom, seed: 5),
        "fan" => VoiceFixtures.Noise(6, VoiceFixtures.NoisyRoom, seed: 6),
        _ => Talk(kind.Split(' ')[0] + ".wav", kind.EndsWith(" far") ? VoiceFixtures.Far : VoiceFixtures.Near),
    };

    /// <summary>The share of frames from the first second on (a whole window heard) that the cue takes for music.</summary>
    private static double MusicShare(float[] x)
    {
        var level = new SpeechLevel(Rate);
        int frames = 0, music = 0;
        for (int f = 0; (f + 1) * Frame <= x.Length; f++)
        {
            level.Measure(x.AsSpan(f * Frame, Frame));
            if (f < 60) continue;
            frames++;
            if (level.SoundsLikeMusic) music++;
        }
        return (double)music / frames;
    }

    [Theory]
    [InlineData("plucks", 0.95, 1.0)]
    [InlineData("plucked melody", 0.95, 1.0)]
    [InlineData("plucks, quiet", 0.9, 1.0)]
    [InlineData("talk_normal", 0.0, 0.0)]
    [InlineData("talk_normal far", 0.0, 0.0)]
    [InlineData("talk_quiet", 0.0, 0.0)]
    [InlineData("talk_loud", 0.0, 0.0)]
    [InlineData("shout", 0.0, 0.0)]
    [InlineData("room", 0.0, 0.0)]     // noise has no shape that holds still
    [InlineData("fan", 0.0, 0.0)]
    public void Notes_that_ring_on_sound_like_music_and_speech_never_does(string kind, double low, double high) =>
        Assert.InRange(MusicShare(Sound(kind)), low, high);

    [Fact]
    public void The_cue_needs_a_whole_window_and_forgets_it_on_reset()
    {
        var x = Plucks(3, 0.03f);
        var level = new SpeechLevel(Rate);
        int frames = 0;
        for (int f = 0; (f + 1) * Frame <= x.Length; f++)
        {
            level.Measure(x.AsSpan(f * Frame, Frame));
            if ((f + 1) * Frame < (SpeechLevel.ShapeWindow + SpeechLevel.ShapeLag) * 1024) Assert.False(level.SoundsLikeMusic, "frame " + f);
            frames++;
        }
        Assert.True(level.SoundsLikeMusic);
        level.Reset();
        Assert.False(level.SoundsLikeMusic);
        Assert.Equal(float.PositiveInfinity, level.ShapeChange);
        level.Measure(new float[Frame * 20]); // digital silence says nothing about a shape
        Assert.False(level.SoundsLikeMusic);
    }

    [Fact]
    public void Measuring_a_frame_allocates_nothing()
    {
        var x = Plucks(2, 0.03f);
        var level = new SpeechLevel(Rate);
        for (int f = 0; f < 60; f++) level.Measure(x.AsSpan(f * Frame, Frame));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 60; (f + 1) * Frame <= x.Length; f++) level.Measure(x.AsSpan(f * Frame, Frame));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A round with steady running, from a quiet room: the frames that run while plucked music plays (2 s of room,
    /// then 8 s of music) and while a sentence is spoken, with the cue and without it.
    /// </summary>
    private static (List<int> music, List<int> musicWithout, List<int> talk, List<int> talkWithout) Runs()
    {
        var room = VoiceFixtures.Noise(2, VoiceFixtures.QuietRoom, seed: 7);
        var plucks = Plucks(8, 0.03f);
        var song = room.Concat(VoiceFixtures.Mix(plucks, 1, VoiceFixtures.Noise(8, VoiceFixtures.QuietRoom, seed: 8))).ToArray();
        var talk = room.Concat(Talk("talk_normal.wav", VoiceFixtures.Near)).ToArray();
        return (Play(song, cue: true), Play(song, cue: false), Play(talk, cue: true), Play(talk, cue: false));
    }

    /// <summary>The frames that run.</summary>
    private static List<int> Play(float[] x, bool cue)
    {
        var level = new SpeechLevel(Rate);
        var voice = new SteadyVoice();
        float sensitivity = SoundSC.DefaultSensitivity;
        voice.Reset(0, VoiceFixtures.QuietRoom * 0.5f * sensitivity);
        var runs = new List<int>();
        for (int f = 0; (f + 1) * Frame <= x.Length; f++)
        {
            level.Measure(x.AsSpan(f * Frame, Frame));
            var band = voice.Step(f / 60.0, level.Value * sensitivity, 3f, 1e6f, grounded: true, level.Peak * sensitivity, cue && level.SoundsLikeMusic);
            if (band == VoiceBand.Run) runs.Add(f);
        }
        return runs;
    }

    [Fact]
    public void Plucked_music_stops_moving_the_runner_and_talking_runs_as_much_as_without_the_cue()
    {
        var (music, musicWithout, talk, talkWithout) = Runs();
        Assert.True(musicWithout.Count > 60, "without the cue the music ran " + musicWithout.Count + " frames");
        // With it, only while the cue is still listening to the music's first notes (0.4 s from its start, frame 120),
        // at most 3 % of the round's 600 frames.
        Assert.All(music, f => Assert.InRange(f, 120, 120 + 24));
        Assert.InRange(music.Count, 0, 600 * 3 / 100);
        Assert.True(talkWithout.Count > 200, "the sentences ran " + talkWithout.Count + " frames");
        Assert.Equal(talkWithout, talk);
    }
}
