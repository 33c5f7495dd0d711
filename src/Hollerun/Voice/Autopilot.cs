using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// A voice that plays by itself: it looks at the runner and the course and produces the level a player would,
/// through the same loudness path as a microphone. Quiet to stop over a platform, talking to run, a shout sized
/// to the next step to leap. After a game over it presses retry, so it can play many rounds unattended.
/// </summary>
public sealed class Autopilot(World world) : GeneratedMicrophone
{
    public override string Name => "autopilot";

    private readonly LiveRound round = new(world);
    private SoundSC? runner;
    private Transform? platforms;
    private float gameOverSince = -1;

    /// <summary>Rounds the autopilot restarted after a game over.</summary>
    public int Retries { get; private set; }

    protected override float Level()
    {
        var live = round.Runner;
        if (live != runner) { runner = live; platforms = null; } // a new round: its own course
        if (runner is null) return 0;
        platforms ??= world.Find("AllPlatforms", includeInactive: false)?.transform;
        if (platforms is null || runner.rb is null || runner.sensitivitySlider is null) return 0;

        if (runner.gameOverPanel.activeSelf)
        {
            float now = world.Time.time;
            if (gameOverSince < 0) gameOverSince = now;
            else if (now - gameOverSince > 1.5f && world.Ui.Click("RetryButton")) { Retries++; gameOverSince = -1; }
            return 0;
        }
        gameOverSince = -1;

        float sens = runner.sensitivity;
        float min = runner.minVal > 0 ? runner.minVal : 6f, max = runner.maxVal > 0 ? runner.maxVal : 16f;
        float talk = (min + max) * 0.5f / sens;
        var pos = runner.rb.position;
        var vel = runner.rb.velocity;
        float feet = pos.Y - CourseLayout.RunnerHalfHeight;

        // The platform under the runner and the next one ahead of it.
        Transform? current = null, next = null;
        for (int i = 0; i < platforms.childCount; i++)
        {
            var p = platforms.GetChild(i);
            if (p.gameObject.IsDestroyed) continue;
            float left = CourseLayout.LeftOf(p), right = CourseLayout.RightOf(p), top = p.localPosition.Y + CourseLayout.PlatformHalfHeight;
            if (pos.X >= left - 0.3f && pos.X <= right + 0.3f && feet >= top - 0.25f) current = p;
            else if (left > pos.X && (next is null || left < CourseLayout.LeftOf(next))) next = p;
        }

        if (vel.Y == 0f)
        {
            if (next is null) return talk;
            float edge = current is null ? pos.X : CourseLayout.RightOf(current);
            if (edge - pos.X > 0.45f) return talk; // run on towards the edge
            // Leap: enough speed to rise a little above the next top, at least the leap threshold.
            float rise = next.localPosition.Y + CourseLayout.PlatformHalfHeight - feet + 1.0f;
            float g = 9.81f * CourseLayout.RunnerGravityScale;
            float vy = MathF.Sqrt(2 * g * MathF.Max(rise, 0.5f));
            float loud = MathF.Max(vy / SoundSC.LeapFactor, max * 1.05f);
            return loud / sens;
        }

        // In the air: keep moving until over the target platform and above its top, then drop onto it.
        var target = next;
        if (target is not null)
        {
            float left = CourseLayout.LeftOf(target);
            float top = target.localPosition.Y + CourseLayout.PlatformHalfHeight;
            if (pos.X > left + 0.5f && feet > top + 0.05f) return 0;
        }
        else if (current is not null && feet > current.localPosition.Y) return 0;
        return talk;
    }
}
