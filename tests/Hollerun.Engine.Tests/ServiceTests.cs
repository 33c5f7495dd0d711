/*
 * Exercises three areas of the engine through its public calls: WAV files played as a microphone,
 * web requests and link opening, and pointer-driven widgets with tweens. The audio tests work on
 * byte arrays built in memory, while the widget tests create a TestWorld, feed its input, and call
 * Step to let frames consume it. Input set between two Step calls therefore has no visible effect
 * until the next frame. UrlOpener.Override and Time.timeScale are set on the types themselves
 * rather than on a world, so order matters around them.
 */
using System.Numerics;

namespace Hollerun.Engine.Tests;

public class AudioFileTests
{
    /// <summary>
    /// Takes interleaved samples and returns a whole WAV file in memory. The 16-bit case is left to
    /// WavFile.Write16; the 8-bit case borrows the header of an empty 16-bit file and rewrites the
    /// fields that depend on sample size.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, float[] samples)
    {
        if (bits == 16) return WavFile.Write16(samples, channels, rate);
        // 8-bit unsigned PCM
        var b = WavFile.Write16(new float[0], channels, rate).ToList();
        // Unsigned 8-bit audio has its zero level at 128, so 0 becomes 128, 1 becomes 255 and 0.5
        // gives 191.5, which rounds to 192. The clamp stops louder samples from wrapping round in
        // the byte cast.
        var data = samples.Select(s => (byte)Math.Clamp((int)MathF.Round(s * 127f + 128f), 0, 255)).ToArray();
        var bytes = new byte[44 + data.Length];
        b.CopyTo(0, bytes, 0, 44);
        // The RIFF size leaves out its own 8-byte preamble, so it is the 44 header bytes minus 8,
        // plus the data.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 36 + data.Length);
        // At one byte a sample, bytes per second is just rate times channels.
        BitConverter.TryWriteBytes(bytes.AsSpan(28), rate * channels);
        // Block size and bit depth are 16-bit fields. Without the short casts, four bytes would be
        // written and the second write would run into the "data" tag at offset 36.
        BitConverter.TryWriteBytes(bytes.AsSpan(32), (short)channels);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (short)8);
        BitConverter.TryWriteBytes(bytes.AsSpan(40), data.Length);
        data.CopyTo(bytes, 44);
        return bytes;
    }

    [Theory]
    [InlineData(1, 44100, 16, 1.0f)]
    [InlineData(2, 44100, 16, 1.0f)]
    [InlineData(1, 22050, 16, 2.0f)]
    [InlineData(2, 48000, 16, 1.0f)]
    [InlineData(1, 8000, 8, 5.0f)]
    public void A_file_microphone_delivers_mono_at_the_capture_rate_and_the_pace_of_the_clock(int channels, int rate, int bits, float seconds)
    {
        // A constant level: 0.5 on the left channel, 0.25 on the right.
        int frames = (int)(rate * seconds);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++) for (int c = 0; c < channels; c++) s[i * channels + c] = c == 0 ? 0.5f : 0.25f;
        var mic = new WavFileMicrophone(WavFile.Parse(Wav(channels, rate, bits, s)));
        // The capture rate is 44100 whatever the file holds, so the 8000, 22050 and 48000 cases
        // make the microphone resample.
        mic.Start(44100);
        var buf = new float[4096];
        int total = 0, perFrame = -1;
        float sum = 0;
        // 600 reads of 1/60 second cover ten seconds, longer than the longest file (5 seconds), so
        // each case also reads past the end.
        for (int f = 0; f < 600; f++)
        {
            int n = mic.Read(buf, 1.0 / 60.0);
            if (f == 0) perFrame = n;
            for (int i = 0; i < n; i++) sum += buf[i];
            total += n;
        }
        Assert.Equal(735, perFrame); // 44 100 / 60: the pace of the frame clock, whatever the file's rate
        Assert.Equal(441000, total); // ten seconds of frames; silence after the end of the file
        float level = channels == 1 ? 0.5f : 0.375f; // stereo is mixed down
        float expected = seconds * 44100 * level;
        // The sum checks level and duration together: one second of mono gives 44100 * 0.5 =
        // 22050, and stereo gives 44100 * 0.375 = 16537.5. Looping the file or playing it at the
        // wrong speed would miss by far more than the 1% left for rounding and resampling.
        Assert.Equal(expected, sum, expected * 0.01f);
    }

    /// <summary>
    /// The first input is too short to hold a RIFF tag; the second has valid RIFF and WAVE tags but
    /// no chunks after them. Assert.Throws wants exactly InvalidDataException, so an index error
    /// from reading past the end would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Files_that_are_not_wave_audio_are_refused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(data));
}

public class WebAndLinkTests
{
    [Fact]
    public void A_file_address_is_read_and_a_missing_one_reports_an_error()
    {
        // file: addresses are read from the game's data folder (and its assets).
        var t = new TestWorld();
        // A fresh temporary directory keeps runs apart, and the world must point at it before the
        // request, since the file lies inside it.
        t.World.Application.persistentDataPath = Directory.CreateTempSubdirectory("hollerun-web-").FullName;
        var path = Path.Combine(t.World.Application.persistentDataPath, "catalogue.json");
        File.WriteAllText(path, "{\"apps\":[]}");
        var ok = WebRequest.Get(new Uri(path).AbsoluteUri);
        ok.Wait(TimeSpan.FromSeconds(10));
        Assert.True(ok.isDone);
        Assert.Null(ok.error);
        Assert.Equal("{\"apps\":[]}", ok.text);
        Assert.Null(ok.GetTexture()); // not a picture

        var missing = WebRequest.Get(new Uri(path + ".absent").AbsoluteUri);
        missing.Wait(TimeSpan.FromSeconds(10));
        Assert.True(missing.isDone);
        Assert.NotNull(missing.error);
        // A failed request still has a non-null, empty byte array, so callers can read its length
        // without a null check.
        Assert.Empty(missing.bytes);
    }

    /// <summary>
    /// One input is not an absolute address, the other has an unsupported scheme. Both must end as
    /// a finished request with an error set, because callers look at isDone and error rather than
    /// catching exceptions.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://example.invalid/x")]
    public void Bad_addresses_fail_without_throwing(string url)
    {
        var r = WebRequest.Get(url);
        r.Wait(TimeSpan.FromSeconds(10));
        Assert.True(r.isDone);
        Assert.NotNull(r.error);
    }

    [Theory]
    [InlineData("https://example.invalid/app", true)]
    [InlineData("http://example.invalid/app", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_store_links_are_opened(string url, bool allowed)
    {
        var t = new TestWorld();
        var opened = new List<string>();
        // The override records the address in place of a real launch, so running the tests starts
        // no browser.
        UrlOpener.Override = opened.Add;
        try
        {
            Assert.Equal(allowed, UrlOpener.Open(url));
            Assert.Equal(allowed ? new[] { url } : Array.Empty<string>(), opened);
            if (!allowed) Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Refused to open " + url);
        }
        finally { UrlOpener.Override = null; }
    }
}

public class WidgetTests
{
    /// <summary>
    /// Builds a canvas with a button anchored at a quarter of the width and a toggle at three
    /// quarters, both at half height. The pointer positions used below fit a 1280 by 720 screen:
    /// 0.25 * 1280 = 320, 0.75 * 1280 = 960 and 0.5 * 720 = 360.
    /// </summary>
    private static (TestWorld t, Button button, Toggle toggle) Screen()
    {
        var t = new TestWorld();
        var canvas = t.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var b = t.Object("Button", canvas);
        b.AddComponent<RectTransform>(r => { r.anchorMin = r.anchorMax = new Vector2(0.25f, 0.5f); r.sizeDelta = new Vector2(200, 100); });
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var g = t.Object("Toggle", canvas);
        g.AddComponent<RectTransform>(r => { r.anchorMin = r.anchorMax = new Vector2(0.75f, 0.5f); r.sizeDelta = new Vector2(200, 100); });
        g.AddComponent<Image>();
        var toggle = g.AddComponent<Toggle>();
        t.Step();
        return (t, button, toggle);
    }

    [Fact]
    public void The_pointer_enters_presses_clicks_and_leaves()
    {
        var (t, button, _) = Screen();
        var events = new List<string>();
        button.onPointerEnter.AddListener(() => events.Add("enter"));
        button.onPointerExit.AddListener(() => events.Add("exit"));
        button.onClick.AddListener(() => events.Add("click"));
        var on = new Vector2(320, 360);
        t.World.Input.SetPointer(on, false);
        t.Step();
        t.World.Input.SetPointer(on, true);
        t.Step();
        Assert.Equal(new[] { "enter" }, events); // a click is a press and a release on the control
        t.World.Input.SetPointer(on, false);
        t.Step();
        // 240 units from the button's centre line, well outside its height of 100, so the pointer
        // leaves.
        t.World.Input.SetPointer(new Vector2(320, 600), false);
        t.Step();
        Assert.Equal(new[] { "enter", "click", "exit" }, events);

        // Pressed on the control but released elsewhere: no click.
        t.World.Input.SetPointer(on, true);
        t.Step();
        t.World.Input.SetPointer(new Vector2(10, 10), false);
        t.Step();
        Assert.Equal(1, events.Count(e => e == "click"));
    }

    [Theory]
    // Events between two frames, as a host reports them: d = press, u = release. Expected: toggles flipped per frame.
    [InlineData("du", "1")]
    [InlineData("dudu", "11")]
    [InlineData("dududu", "111")]
    [InlineData("d", "0")]
    public void Presses_and_releases_between_two_frames_still_click_one_click_a_frame(string events, string flipsPerFrame)
    {
        var (t, _, toggle) = Screen();
        var on = new Vector2(960, 360);
        var flips = new List<int>();
        int count = 0;
        toggle.onValueChanged.AddListener(_ => count++);
        // PointerButton queues separate presses and releases, which a single sampled state could
        // not express: "dudu" ends released, just as it began. SetPointer then gives the state at
        // the end of the frame, taken from the last letter.
        foreach (char e in events) t.World.Input.PointerButton(on, e == 'd');
        t.World.Input.SetPointer(on, events[^1] == 'd');
        for (int i = 0; i < flipsPerFrame.Length; i++)
        {
            int before = count;
            t.Step();
            flips.Add(count - before);
        }
        Assert.Equal(flipsPerFrame, string.Concat(flips));
        // Further frames must add nothing, so a queued click is neither lost nor played twice. For
        // "111" the digits add up to 3.
        t.Step(3);
        Assert.Equal(flipsPerFrame.Sum(c => c - '0'), count);
    }

    /// <summary>
    /// Sampled once a frame, the pointer looks held throughout, first off the button and then on
    /// it. The queued release is what splits this into two presses: the first ends off the button
    /// and gives no click, the second begins on it and clicks once when released.
    /// </summary>
    [Fact]
    public void A_release_and_a_new_press_in_one_frame_are_not_taken_for_a_click()
    {
        var (t, button, _) = Screen();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var on = new Vector2(320, 360);
        var off = new Vector2(10, 10);
        t.World.Input.SetPointer(off, true);
        t.Step();
        // Released off the button, then pressed on it, before the next frame: the press is still held.
        t.World.Input.PointerButton(off, false);
        t.World.Input.SetPointer(on, true);
        t.Step();
        t.Step();
        Assert.Equal(0, clicks);
        Assert.True(t.World.Input.pointerHeld);
        t.World.Input.SetPointer(on, false);
        t.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicks_waiting_when_a_scene_changes_do_not_reach_the_new_scene()
    {
        var (t, _, _) = Screen();
        int clicks = 0;
        // The new scene has a button at the same place.
        t.World.RegisterScene("Next", w =>
        {
            var canvas = new GameObject("Canvas", w);
            canvas.AddComponent<Canvas>();
            var b = new GameObject("Button", w);
            b.transform.SetParent(canvas.transform, false);
            b.AddComponent<RectTransform>(r => { r.anchorMin = r.anchorMax = new Vector2(0.25f, 0.5f); r.sizeDelta = new Vector2(200, 100); });
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        var on = new Vector2(320, 360);
        t.World.Input.PointerButton(on, true);
        t.World.Input.PointerButton(on, false);
        t.World.Input.PointerButton(on, true);
        t.World.Input.PointerButton(on, false);
        // Two complete clicks are still queued here, since no frame has run. Loading must empty
        // the queue, or they would land on the new button, which has the same anchors.
        t.World.LoadSceneNow("Next");
        Assert.Equal(0, t.World.Input.PendingPointerEvents);
        t.Step(3);
        Assert.Equal(0, clicks);
        Assert.False(t.World.Input.pointerHeld);
    }

    /// <summary>
    /// The toggle starts on, so the first assignment is a change and reports false, while the
    /// second is a repeat and stays silent. The click turns it on and reports true; the last call
    /// turns it off without an event, leaving two reports but isOn false.
    /// </summary>
    [Fact]
    public void A_toggle_reports_changes_from_the_pointer_and_from_code_but_not_repeats()
    {
        var (t, _, toggle) = Screen();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        toggle.isOn = false;
        toggle.isOn = false;
        Assert.True(t.World.Ui.Click("Toggle"));
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true }, seen);
        Assert.False(toggle.isOn);
    }

    /// <summary>
    /// Click finds a control by object name and returns whether it was clicked. Being
    /// non-interactable or inactive each blocks it on its own, and undoing both makes it work
    /// again, so just the last call counts.
    /// </summary>
    [Fact]
    public void Controls_that_cannot_be_used_are_not_clicked_by_scripts()
    {
        var (t, button, _) = Screen();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        Assert.False(t.World.Ui.Click("Button"));
        button.interactable = true;
        button.gameObject.SetActive(false);
        Assert.False(t.World.Ui.Click("Button"));
        button.gameObject.SetActive(true);
        Assert.True(t.World.Ui.Click("Button"));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The frame counts are delay plus duration at 60 frames a second: 0.3 * 60 = 18 and (0.2 +
    /// 0.3) * 60 = 30.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.3f, 18)]
    [InlineData(0.2f, 0.3f, 30)]
    public void A_tween_runs_after_its_delay_and_during_a_pause(float delay, float duration, int framesToEnd)
    {
        var t = new TestWorld();
        var go = t.Object("panel");
        var tween = go.AddComponent<TweenScale>(s => { s.delay = delay; s.duration = duration; s.from = new Vector3(0.5f, 0.5f, 1); s.to = Vector3.One; });
        t.Step();
        Time.timeScale = 0; // dialogs animate while the game is paused
        tween.PlayForward();
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
        // One frame short of the end the tween must still be running; the two frames after that go
        // one past the end, which leaves room for rounding in the summed time.
        t.Step(framesToEnd - 1);
        Assert.True(tween.IsPlaying);
        t.Step(2);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        tween.PlayBackward();
        t.Step(framesToEnd + 1);
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
    }
}
