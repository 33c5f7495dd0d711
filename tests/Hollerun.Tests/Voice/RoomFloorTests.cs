using Hollerun.Game;
using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>The room's floor, followed all the time, and the voice a round hears above it.</summary>
public class RoomFloorTests
{
    private const double Dt = TestWorld.Dt;

    /// <summary>Speech-like levels: syllables of <paramref name="level"/> with dips to the room between them.</summary>
    private static float Syllables(int frame, float level, float room) =>
        (frame % 15) switch { < 3 => level * 0.5f, < 9 => level, < 11 => level * 0.3f, _ => room };

    /// <summary>A jittery steady sound (a fan, a hum) around <paramref name="level"/>.</summary>
    private static float Fan(Random rng, float level) => level * (float)(0.85 + 0.3 * rng.NextDouble());

    [Fact]
    public void Talking_over_a_quiet_room_leaves_the_floor_at_the_room()
    {
        var floor = new RoomFloor();
        var rng = new Random(1);
        for (int i = 0; i < 60; i++) floor.Add(i * Dt, Fan(rng, 0.1f));
        // 5 s of talking, no breath longer than the dips between syllables.
        for (int i = 60; i < 360; i++)
        {
            float level = Syllables(i, 8f, Fan(rng, 0.1f));
            floor.Add(i * Dt, level);
            Assert.True(floor.Value < 0.15f, "frame " + i + ": the floor rose to " + floor.Value);
            if (i % 15 is >= 3 and < 9) Assert.True(floor.IsClearlyAbove(level));
        }
    }

    /// <summary>Noise that starts late (a fan, a hum switched on after the voice check) lifts the floor within a few tenths of a second.</summary>
    [Theory]
    [InlineData(0.1f, 2f)]
    [InlineData(0.1f, 10f)]
    [InlineData(0f, 3f)]      // from digital silence
    public void Noise_that_starts_late_lifts_the_floor_soon_and_a_room_that_quietens_lets_it_fall(float room, float fan)
    {
        var floor = new RoomFloor();
        var rng = new Random(2);
        int i = 0;
        for (; i < 120; i++) floor.Add(i * Dt, Fan(rng, room));
        Assert.True(floor.Value <= room * 1.2f);
        int start = i, lifted = -1;
        for (; i < start + 180; i++)
        {
            floor.Add(i * Dt, Fan(rng, fan));
            if (lifted < 0 && !floor.IsClearlyAbove(fan * 1.15f)) lifted = i - start;
        }
        Assert.InRange(lifted, 0, (int)Math.Ceiling(RoomFloor.SteadySeconds / Dt) + 1);
        Assert.InRange(floor.Value, fan * 0.8f, fan * 1.2f);
        // The fan stops: within the window the floor is the room again.
        start = i;
        for (; i < start + (int)(RoomFloor.DefaultWindowSeconds / Dt) + 2; i++) floor.Add(i * Dt, Fan(rng, room));
        Assert.True(floor.Value <= room * 1.2f, "after the fan the floor stayed at " + floor.Value);
    }

    /// <summary>
    /// Music that never comes back down to the room (notes dying away to two fifths each beat, the next one on top)
    /// becomes the room within <see cref="RoomFloor.ContinuousSeconds"/>; speech, which does, leaves the floor alone.
    /// </summary>
    [Fact]
    public void A_sound_that_never_falls_back_to_the_room_becomes_the_room()
    {
        var floor = new RoomFloor();
        int i = 0;
        for (; i < 120; i++) floor.Add(i * Dt, 0.1f);
        int start = i;
        float quietest = float.PositiveInfinity;
        for (; i < start + 120; i++)
        {
            float level = 8f * MathF.Exp(-0.92f * ((i - start) % 30) / 30f);
            quietest = MathF.Min(quietest, level);
            floor.Add(i * Dt, level);
            if (i - start >= (int)Math.Ceiling(RoomFloor.ContinuousSeconds / Dt) + 1) Assert.InRange(floor.Value, quietest * 0.99f, 8f);
        }
        Assert.False(floor.IsClearlyAbove(8f * 0.99f), "the music's loudest frames stand clearly above a floor of " + floor.Value);
    }

    [Fact]
    public void A_seed_stands_for_the_room_until_the_window_has_heard_it_and_bad_levels_count_as_silence()
    {
        var floor = new RoomFloor();
        floor.Seed(10, 0.5f);
        Assert.Equal(0.5f, floor.Value);
        // Talking straight away: the seed keeps it voice.
        for (int i = 1; i < 30; i++) Assert.Equal(0.5f, floor.Add(10 + i * Dt, Syllables(i, 8f, 0.5f)));
        floor.Clear();
        Assert.Equal(0f, floor.Value);
        Assert.Equal(0f, floor.Add(20, float.NaN));
        Assert.Equal(0f, floor.Add(20 + Dt, -1f));
    }

    /// <summary>Frames at 30 and at 144 a second: the same sound gives the same floor.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_window_is_time_not_frames(int fps)
    {
        var floor = new RoomFloor();
        double t = 0;
        for (; t < 2; t += 1.0 / fps) floor.Add(t, 0.1f);
        double start = t, lifted = -1;
        var rng = new Random(3);
        for (; t < start + 1; t += 1.0 / fps)
        {
            floor.Add(t, Fan(rng, 4f));
            if (lifted < 0 && floor.Value > 2f) lifted = t - start;
        }
        Assert.InRange(lifted, RoomFloor.SteadySeconds - 1.0 / fps - 1e-6, RoomFloor.SteadySeconds + 1.0 / fps + 1e-6);
    }

    /// <summary>Frames of a round following a voice: (start frame, frames, level) pieces over a room at 0.1.</summary>
    private static List<VoiceBand> Follow(params (int from, int count, string what)[] pieces)
    {
        var voice = new SteadyVoice();
        voice.Reset(0, 0.1f);
        var rng = new Random(4);
        var bands = new List<VoiceBand>();
        int total = pieces.Max(p => p.from + p.count) + 60;
        for (int i = 0; i < total; i++)
        {
            float level = Fan(rng, 0.1f);
            foreach (var (from, count, what) in pieces)
                if (i >= from && i < from + count)
                    level = what switch
                    {
                        "talk" => Syllables(i - from, 8f, level),
                        "click" => 12f,
                        "fan" => Fan(rng, 3f),
                        _ => 0f,
                    };
            bands.Add(voice.Step(i * Dt, level, 1f, 30f, grounded: true));
        }
        return bands;
    }

    [Fact]
    public void A_voice_runs_and_stands_within_half_a_second_after_it_and_pauses_of_speech_are_carried()
    {
        // Four syllables, a 0.4 s pause (a breath, a comma), four more; each piece ends on its syllable's last loud frame.
        var bands = Follow((60, 54, "talk"), (138, 54, "talk"));
        Assert.All(bands.Take(60), b => Assert.Equal(VoiceBand.Stand, b));
        // From the second frame of the first syllable (two frames reach it) to the end of the last one and on through the hold.
        int firstRun = bands.IndexOf(VoiceBand.Run);
        Assert.InRange(firstRun, 60 + 1, 60 + 3);
        Assert.All(bands.Skip(firstRun).Take(192 - firstRun), b => Assert.Equal(VoiceBand.Run, b));
        int stood = bands.FindIndex(192, b => b == VoiceBand.Stand);
        Assert.InRange((stood - 191) * Dt, SteadyVoice.HoldSeconds - 0.02, 0.5);
        Assert.DoesNotContain(VoiceBand.Leap, bands);
    }

    [Fact]
    public void Clicks_do_not_run_the_runner_and_a_fan_that_starts_later_runs_it_for_a_moment_at_most()
    {
        // Keys clicked: one loud frame each, five a second.
        var clicks = Enumerable.Range(0, 20).Select(k => (60 + k * 12, 1, "click")).ToArray();
        Assert.All(Follow(clicks), b => Assert.Equal(VoiceBand.Stand, b));

        // A fan 30 times the room starts after a second and goes on for 10 s.
        var fan = Follow((60, 600, "fan"));
        int moved = fan.Count(b => b != VoiceBand.Stand);
        Assert.True(moved <= 0.03 * 600, "the fan moved the runner on " + moved + " frames: " + string.Join("", fan.Select(b => b == VoiceBand.Stand ? '.' : 'r')));
        Assert.All(fan.Skip(60 + 60), b => Assert.Equal(VoiceBand.Stand, b));
        // Talking over the fan still runs.
        var over = Follow((60, 600, "fan"), (300, 120, "talk"));
        Assert.True(over.Skip(300).Take(120).Count(b => b == VoiceBand.Run) > 100);
    }
}
