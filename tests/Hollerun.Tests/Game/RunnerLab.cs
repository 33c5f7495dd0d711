/*
 * Builds a playable miniature of the game for the runner's tests, in code instead of from a scene.
 * The constructor creates a TestWorld, connects a generated microphone to Level, and wires floor,
 * slider, panel, texts and player into the runner's fields. A test then usually calls Settle, sets
 * Level or another input, steps some frames and reads the public fields or the log.
 */
using System.Numerics;
using Hollerun.Game;

namespace Hollerun.Tests.Game;

/// <summary>
/// A small scene around the real runner: a long floor, the runner resting on it, the slider and the game-over
/// panel, and a generated voice whose level the test sets (named <c>micName</c>: "file" or "device" make the runner
/// take it for a voice, as steady running needs).
/// </summary>
public sealed class RunnerLab
{
    public readonly TestWorld T;
    /// <summary>
    /// The microphone reads this through a closure, so a new value takes effect in the steps that
    /// follow. It starts at 0, which keeps the runner silent while it settles.
    /// </summary>
    public float Level;
    /// <summary>
    /// This and the fields below are assigned in the constructor's Build callback, hence the null!
    /// initialisers.
    /// </summary>
    public SoundSC Runner = null!;
    public Rigidbody2D Body = null!;
    public Slider Slider = null!;
    public GameObject Panel = null!;
    public Text Final = null!, Best = null!, Score = null!;

    /// <summary>
    /// The default name "lab" makes isRealVoice false. A slider range wider than 0 to 1 lets a test
    /// set values that the runner itself has to correct.
    /// </summary>
    public RunnerLab(float sensitivity = 100f, List<Sprite>? cycle = null, float sliderMin = 0f, float sliderMax = 1f, MemoryPreferenceBackend? prefs = null,
        string micName = "lab")
    {
        T = new TestWorld(prefs);
        var w = T.World;
        w.Microphone.Source = new FunctionMicrophone(() => Level, micName, isRealVoice: micName is "file" or "device");
        w.Build(() =>
        {
            var floor = new GameObject("Floor", w);
            // The box is 0.6 high and centred on the origin, so its top lies at 0.3, the height
            // from which the player's start is worked out.
            floor.AddComponent<BoxCollider2D>(c => c.size = new Vector2(400, 0.6f));
            var canvas = new GameObject("Canvas", w);
            canvas.AddComponent<Canvas>();
            var sliderGo = new GameObject("SensitivitySlider", w);
            sliderGo.transform.SetParent(canvas.transform, false);
            sliderGo.AddComponent<RectTransform>();
            Slider = sliderGo.AddComponent<Slider>(s => { s.minValue = sliderMin; s.maxValue = sliderMax; });
            // At 0.5 the runner's thresholds come to 3 / 0.5 = 6 and 8 / 0.5 = 16, the figures the
            // loudness tests rely on.
            Slider.value = 0.5f;
            Panel = new GameObject("GameOverPanel", w);
            Panel.transform.SetParent(canvas.transform, false);
            Final = Panel.AddComponent<Text>();
            var bestGo = new GameObject("Best", w);
            bestGo.transform.SetParent(Panel.transform, false);
            Best = bestGo.AddComponent<Text>();
            var scoreGo = new GameObject("Score", w);
            scoreGo.transform.SetParent(canvas.transform, false);
            Score = scoreGo.AddComponent<Text>();
            // The panel starts hidden because an active one stops the round; tests recognise game
            // over by its becoming active.
            Panel.SetActive(false);

            var player = new GameObject("PlayerSprite", w);
            // The start leaves a gap of 0.01 above the floor, so the runner drops onto it during
            // Settle instead of overlapping it.
            player.transform.position = new Vector3(0, 0.3f + CourseLayout.RunnerHalfHeight + 0.01f, 0);
            var sr = player.AddComponent<SpriteRenderer>();
            Body = player.AddComponent<Rigidbody2D>(r => r.gravityScale = CourseLayout.RunnerGravityScale);
            player.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.56f, 1.2f));
            var mic = player.AddComponent<AudioSource>(a => { a.loop = true; a.mute = true; });
            // The runner comes last because its fields take the panel, texts, audio source and
            // renderer made above; created earlier, it would receive nulls.
            Runner = player.AddComponent<SoundSC>(s =>
            {
                s.sensitivity = sensitivity;
                s.audioSource = mic;
                s.ninjaAnimation = cycle ?? Sprites(3);
                s.ninjaAnimationJump = Sprite("jump");
                s.spriteRenderer = sr;
                s.gameOverPanel = Panel;
                s.FinalScoreText = Final;
                s.highScoreText = Best;
                s.currentScoreText = Score;
            });
        });
    }

    public static Sprite Sprite(string name) => new(Texture2D.Solid(name, Color.White), 100, null, name);
    public static List<Sprite> Sprites(int n) => Enumerable.Range(0, n).Select(i => Sprite("s" + i)).ToList();

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Lets the runner settle on the floor with the microphone running.</summary>
    public RunnerLab Settle()
    {
        // The asserts guard what later steps depend on: a leap needs a vertical speed of exactly
        // 0, and loudness needs a started microphone.
        Step(40);
        Assert.Equal(0f, Body.velocity.Y);
        Assert.True(Runner.micStarted);
        return this;
    }

    /// <summary>
    /// Lines logged while settling count as well, unless the test clears the log first.
    /// </summary>
    public int Count(string line) => T.World.Log.CountOf(line);
}
