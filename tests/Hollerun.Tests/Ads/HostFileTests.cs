/*
 * Checks the host file, the JSON that sets up the simulated phone, from parsing to its effect on a
 * running game. The first tests call HostFile directly and look at the error text or at the
 * defaults. Later ones start a world on a host file, run frames and read the result through AdSdk
 * or Utils, mostly as the share link held in the parameter fb_share. Edits made while the game
 * runs and documents fetched from params_url arrive from other threads, so those tests run frames
 * until a condition or a log line shows the outcome.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

public class HostFileTests
{
    /// <summary>
    /// Covers a wrong type for the members, values out of range such as a fill of 2 or a delay of
    /// -1, and escaped halves of a character pair in names as well as in texts. Nested members are
    /// named by their full path, such as "networks.admob.fill".
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "the top level must be an object")]
    [InlineData("{\"params\": []}", "member \"params\" must be an object of texts")]
    [InlineData("{\"params\": {\"ad_provider\": 1}}", "member \"params.ad_provider\" must be a text")]
    [InlineData("{\"params_url\": 5}", "member \"params_url\" must be a text")]
    [InlineData("{\"params_url\": \"ftp://x/y\"}", "member \"params_url\" must be an http, https or file:/// address")]
    [InlineData("{\"params_delay\": \"2\"}", "member \"params_delay\" must be a number")]
    [InlineData("{\"params_delay\": -1}", "member \"params_delay\" must be a number")]
    [InlineData("{\"installed\": \"com.a\"}", "member \"installed\" must be an array of texts")]
    [InlineData("{\"installed\": [1]}", "member \"installed\" must be an array of texts")]
    [InlineData("{\"config_server\": {}}", "member \"config_server\" must be a text")]
    [InlineData("{\"networks\": []}", "member \"networks\" must be an object")]
    [InlineData("{\"networks\": {\"admob\": 1}}", "member \"networks.admob\" must be an object")]
    [InlineData("{\"networks\": {\"admob\": {\"fill\": 2}}}", "member \"networks.admob.fill\" must be a number from 0 to 1")]
    [InlineData("{\"networks\": {\"fb\": {\"error\": false}}}", "member \"networks.fb.error\" must be a text")]
    [InlineData("{\"networks\": {\"vg\": {\"result\": \"maybe\"}}}", "member \"networks.vg.result\" must be")]
    [InlineData("{\"networks\": {\"u3d\": {\"supported\": \"yes\"}}}", "member \"networks.u3d.supported\" must be true or false")]
    [InlineData("{\"share\": \"later\"}", "member \"share\" must be")]
    // Half of a character pair, escaped: valid JSON, but no text (reading it used to end the game).
    [InlineData("{\"share\": \"\\ud800\"}", "member \"share\" must be a text of whole characters")]
    [InlineData("{\"share\": \"\\ud800\\ud800\"}", "member \"share\" must be a text of whole characters")]
    [InlineData("{\"params\": {\"fb_share\": \"url=\\udc00\"}}", "member \"params.fb_share\" must be a text of whole characters")]
    [InlineData("{\"params\": {\"\\ud800\": \"x\"}}", "member \"params\" must be an object whose names are of whole characters")]
    [InlineData("{\"params_url\": \"http://a/\\ud800\"}", "member \"params_url\" must be a text of whole characters")]
    [InlineData("{\"installed\": [\"com.a\", \"\\udfff\"]}", "member \"installed\" must be a text of whole characters")]
    [InlineData("{\"config_server\": \"\\ud800/\"}", "member \"config_server\" must be a text of whole characters")]
    [InlineData("{\"networks\": {\"\\ud800\": {}}}", "member \"networks\" must be an object whose names are of whole characters")]
    [InlineData("{\"networks\": {\"fb\": {\"error\": \"\\ud800\"}}}", "member \"networks.fb.error\" must be a text of whole characters")]
    [InlineData("{\"networks\": {\"vg\": {\"result\": \"\\ud800\"}}}", "member \"networks.vg.result\" must be a text of whole characters")]
    public void A_host_file_that_cannot_be_used_names_the_file_and_the_member(string json, string message)
    {
        // The second argument is the name under which the error reports the file; Parse itself
        // works on the text alone.
        var e = Assert.Throws<HostFileException>(() => HostFile.Parse(json, "h.json"));
        Assert.StartsWith("host file h.json: ", e.Message);
        Assert.Contains(message, e.Message);
        // The message has to stay on one line even for the "not JSON" cases, where it includes the
        // JSON reader's own words.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// An accepted file address has an empty host part and a local absolute path. "localhost" is
    /// refused like another host, four slashes give a path that itself starts with two, and "%00"
    /// stands for a zero character.
    /// </summary>
    [Theory]
    [InlineData("params_url", "file://localhost/tmp/p.json")]
    [InlineData("params_url", "file://remotehost/share/p.json")]
    [InlineData("params_url", "file:////srv/x/p.json")]
    [InlineData("params_url", "file:///tmp/a%00b/p.json")]
    [InlineData("config_server", "file://localhost/tmp/")]
    [InlineData("config_server", "file://remotehost/share/")]
    [InlineData("config_server", "file:////srv/x/")]
    [InlineData("config_server", "file:///tmp/a%00b/")]
    public void A_file_address_with_a_host_part_or_no_local_absolute_path_is_refused(string member, string address)
    {
        // The address goes into the JSON unescaped, which works because none of the cases holds a
        // quote or a backslash.
        var e = Assert.Throws<HostFileException>(() => HostFile.Parse("{\"" + member + "\": \"" + address + "\"}", "h.json"));
        Assert.StartsWith("host file h.json: member \"" + member + "\" must be an http, https or file:/// address", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>What the check lets through, the game's file reads can be allowed for (that step used to throw).</summary>
    [Theory]
    [InlineData("file:///tmp/promo/")]
    [InlineData("FILE:///tmp/promo/")]
    [InlineData("file:///tmp/%2e%2e/x/")]
    [InlineData("file:///C:/promo/")]
    [InlineData("file:c:/x/")]
    [InlineData("file://localhost/tmp/")]
    [InlineData("file:////srv/x/")]
    public void A_file_address_the_check_accepts_can_be_allowed_for_reading(string address)
    {
        // Refusal by Parse and acceptance both pass here. What fails the test is an address that
        // Parse accepts and AllowFileRoot then throws on, so the two checks must agree on what a
        // usable address is.
        foreach (var member in new[] { "params_url", "config_server" })
        {
            HostFile f;
            try { f = HostFile.Parse("{\"" + member + "\": \"" + address + "\"}", "h.json"); }
            catch (HostFileException e)
            {
                Assert.Contains("member \"" + member + "\" must be", e.Message);
                continue;
            }
            // The allowed roots are static and would outlive this test, so they are cleared even
            // when the call throws.
            try { Hollerun.Engine.Services.WebRequest.AllowFileRoot((member == "params_url" ? f.ParamsUrl : f.ConfigServer)!); }
            finally { Hollerun.Engine.Services.WebRequest.ClearFileRoots(); }
        }
    }

    [Fact]
    public void Unknown_members_are_ignored_and_defaults_fill_the_rest()
    {
        // "whatever" and "extra" are unknown at two levels, and neither may disturb the members
        // beside them. Parse is called without a file name here.
        var f = HostFile.Parse("{\"whatever\": [1,2], \"networks\": {\"admob\": {\"fill\": 0.5, \"extra\": 1}}, \"installed\": [\"com.a\"]}");
        Assert.Empty(f.Params);
        Assert.Null(f.ParamsUrl);
        Assert.Equal(0, f.ParamsDelay);
        Assert.Equal("success", f.Share);
        Assert.Equal(["com.a"], f.Installed);
        var admob = f.Network("admob");
        // The file gives just the fill of 0.5; the other values are defaults. The cast gives the
        // null a type, which the tuple comparison needs.
        Assert.Equal((0.5, 1.0, "No fill", (double?)null), (admob.fill, admob.load_seconds, admob.error, admob.auto_close_seconds));
        // The file does not mention "vg" at all, and Network still returns settings, made up of
        // defaults.
        var vg = f.Network("vg");
        Assert.Equal((2.0, 1.0, 5.0, "finished", true), (vg.ready_seconds, vg.fill, vg.video_seconds, vg.result, vg.supported));
    }

    /// <summary>
    /// The outer object takes one level itself, so MaxDepth - 1 arrays inside it reach the cap of
    /// 64 exactly and still pass. One more array is refused in the next test.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(HostFile.MaxDepth - 1)]
    public void An_unknown_member_is_ignored_up_to_the_depth_cap(int depth)
    {
        // "share" stands after the nested member, so reading "cancel" shows that the parser went
        // past the brackets and on to the rest.
        var f = HostFile.Parse("{\"later\": " + new string('[', depth) + new string(']', depth) + ", \"share\": \"cancel\"}", "h.json");
        Assert.Equal("cancel", f.Share);
    }

    /// <summary>
    /// Deeper than a host file needs is refused where the nesting passes the cap, so that a file of brackets costs
    /// as little as its first 64 of them (half a million levels used to keep the game's thread busy for minutes).
    /// </summary>
    [Theory]
    [InlineData(HostFile.MaxDepth)]
    [InlineData(500_000)]
    public void A_member_nested_past_the_cap_is_a_one_line_error(int depth)
    {
        var e = Assert.Throws<HostFileException>(() =>
            HostFile.Parse("{\"later\": " + new string('[', depth) + new string(']', depth) + ", \"share\": \"cancel\"}", "h.json"));
        Assert.StartsWith("host file h.json: not JSON (The maximum configured depth of 64 has been exceeded", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// ParseParams reports an unusable document by returning null, where Parse throws. Its caller
    /// can then leave the present parameters as they are.
    /// </summary>
    [Theory]
    [InlineData("{\"fb_share\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00\": \"x\"}")]
    public void A_parameters_document_with_half_a_character_pair_is_no_parameters_document(string body) =>
        Assert.Null(HostFile.ParseParams(body));

    [Fact]
    public void A_file_name_with_line_breaks_is_named_on_one_line()
    {
        // The file is not created. Its name holds a line feed, a carriage return and the Unicode
        // line separator U+2028, and the error for a missing file includes the name.
        var missing = Path.Combine(Path.GetTempPath(), "no-such\nhost\r\u2028" + Guid.NewGuid().ToString("N") + ".json");
        var e = Assert.Throws<HostFileException>(() => HostFile.Load(missing));
        Assert.Contains("no such file", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\r', e.Message);
        Assert.DoesNotContain('\u2028', e.Message);
        // A name passed straight to Parse gets the same treatment as a path passed to Load.
        Assert.DoesNotContain('\n', Assert.Throws<HostFileException>(() => HostFile.Parse("{", "a\nb")).Message);
    }

    [Fact]
    public void A_missing_file_and_an_oversized_file_are_errors_too()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-such-host-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Contains("no such file", Assert.Throws<HostFileException>(() => HostFile.Load(missing)).Message);
        var big = Path.GetTempFileName();
        try
        {
            // The text member alone has MaxBytes characters and the JSON around it adds 9 more, so
            // the file is just over the limit. It is valid JSON, which leaves the size as the
            // reason for the refusal.
            File.WriteAllText(big, "{\"x\": \"" + new string('a', (int)HostFile.MaxBytes) + "\"}");
            Assert.Contains("larger than", Assert.Throws<HostFileException>(() => HostFile.Load(big)).Message);
        }
        finally { File.Delete(big); }
    }

    [Fact]
    public void The_package_test_answers_from_the_installed_list_exactly()
    {
        // Names are compared whole and with their case: "com.example.two" does not match
        // "com.example.Two", and the prefix "com.example" matches neither entry.
        using var h = Hosted.Start("{\"installed\": [\"com.example.one\", \"com.example.Two\"]}");
        Assert.True(Utils.IsPackageInstalled("com.example.one"));
        Assert.False(Utils.IsPackageInstalled("com.example.two"));
        Assert.False(Utils.IsPackageInstalled("com.example"));
    }

    [Fact]
    public void Parameters_wait_for_the_delay_after_the_online_configuration_was_asked_for()
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["a"] = "1" }, delay: 2));
        // With a delay of 2 s the parameter is still empty after 1.9 s and readable after 2.1 s.
        // An unknown name reads as "" too, so the value alone does not tell "not yet" from "not
        // there".
        h.Seconds(1.9);
        Assert.Equal("", AdSdk.GetOnlineParam("a"));
        h.Seconds(0.2);
        Assert.Equal("1", AdSdk.GetOnlineParam("a"));
        Assert.Equal("", AdSdk.GetOnlineParam("b"));
    }

    /// <summary>
    /// The menu running with the simulated phone on a host file whose share link is https://a.example/; the test edits
    /// the file while it runs. The edit is noticed by a file watcher on another thread, so <c>stepUntil</c> runs frames
    /// until its condition holds (or 10 s of wall time have passed).
    /// </summary>
    private static void WithLiveHostFile(Action<string, TestWorld, Action<Func<bool>>> test)
    {
        // The random part of the name keeps tests that run at the same time off each other's file.
        var path = Path.Combine(Path.GetTempPath(), "hollerun-live-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, Hosted.HostJson(new Dictionary<string, string> { ["fb_share"] = "url=https://a.example/" }));
        var dataDir = Directory.CreateTempSubdirectory("hollerun-host-").FullName;
        try
        {
            SimulatedPhone phone = null!;
            // The phone is installed by the callback during the launch, and the variable catches
            // it for the Dispose below. Install receives the parsed file and its path, since later
            // edits are read from that path.
            var t = UI.Screens.Launch("MainMenu", UI.Screens.Returning(),
                () => phone = PhoneHostSetup.Install(Engine.Core.Runtime.World, HostFile.Load(path), path, dataDir, 1));
            // Gives the game time to ask for its parameters. The check after it makes sure that
            // the first link is in force, so that a later change can be told from a late start.
            t.Step(UI.Screens.Seconds(1.5));
            Assert.Equal("https://a.example/", AdSdk.Instance!.GetFbShareUrl());
            void StepUntil(Func<bool> done)
            {
                var until = DateTime.UtcNow.AddSeconds(10);
                // Running out of time ends the loop without an error, so a test has to assert its
                // condition after the call. Frames are run between the waits because a change
                // noticed on the other thread shows up in the game as frames go by.
                while (!done() && DateTime.UtcNow < until)
                {
                    Thread.Sleep(5);
                    t.Step();
                }
            }
            test(path, t, StepUntil);
            phone.Dispose();
        }
        finally
        {
            File.Delete(path);
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Recognises a refused edit by its log line. The settings look the same before and after such
    /// an edit, so they give nothing to wait for.
    /// </summary>
    private static bool KeptTheSettings(TestWorld t) =>
        t.World.Log.Lines.Any(l => l.Text.Contains("keeping the settings read before", StringComparison.Ordinal));

    [Fact]
    public void A_changed_host_file_reaches_the_live_getters_without_a_restart() => WithLiveHostFile((path, t, stepUntil) =>
    {
        File.WriteAllText(path, Hosted.HostJson(new Dictionary<string, string> { ["fb_share"] = "url=https://b.example/" }));
        // Waits for a change of any kind rather than for the expected link, so a wrong new value
        // shows up in the next assertion at once instead of after 10 s.
        stepUntil(() => AdSdk.Instance!.GetFbShareUrl() != "https://a.example/");
        Assert.Equal("https://b.example/", AdSdk.Instance!.GetFbShareUrl());

        // A broken edit keeps what was read before.
        File.WriteAllText(path, "{ broken");
        // The edit is refused, so the wait is for the log line. The link must still be the one
        // from the previous good edit, not the one from the start.
        stepUntil(() => KeptTheSettings(t));
        Assert.Equal("https://b.example/", AdSdk.Instance.GetFbShareUrl());
        Assert.True(KeptTheSettings(t));
    });

    /// <summary>Edits the game cannot use, made while it runs: each is logged and the settings read before stay.</summary>
    [Theory]
    [InlineData("half a character pair in a text", "{\"share\": \"\\ud800\", \"params\": {\"fb_share\": \"url=https://b.example/\"}}")]
    [InlineData("half a character pair in a name", "{\"params\": {\"fb_share\": \"url=https://b.example/\", \"\\udc00\": \"\"}}")]
    [InlineData("nested 100 000 levels deep", "DEEP")]
    public void A_live_edit_the_game_cannot_use_keeps_the_settings_read_before(string what, string edit) => WithLiveHostFile((path, t, stepUntil) =>
    {
        // "DEEP" stands in for a text too long for a test case. The new link comes before the deep
        // member, so applying the readable part of the file would show as a changed link.
        if (edit == "DEEP")
            edit = "{\"params\": {\"fb_share\": \"url=https://b.example/\"}, \"later\": " + new string('[', 100_000) + new string(']', 100_000) + "}";
        File.WriteAllText(path, edit);
        stepUntil(() => KeptTheSettings(t));

        // One bad edit gives one line, and that line names the file by its path.
        var line = Assert.Single(t.World.Log.Lines, l => l.Text.Contains("keeping the settings read before", StringComparison.Ordinal));
        Assert.StartsWith("host file " + path + ": ", line.Text);
        Assert.DoesNotContain('\n', line.Text);
        // Uses True instead of Equal so that the failure text can say which kind of edit was being
        // tried.
        Assert.True(AdSdk.Instance!.GetFbShareUrl() == "https://a.example/", what + ": the settings changed to " + AdSdk.Instance.GetFbShareUrl());
    });

    /// <summary>
    /// One good document and three that cannot be used: an array, a parameter that is not a text,
    /// and an address answered with 404. In those three cases the link from the file's own
    /// parameters stays.
    /// </summary>
    [Theory]
    [InlineData("/params.json", "{\"fb_share\": \"url=https://url.example/\"}", "https://url.example/")]
    [InlineData("/params.json", "[1, 2]", "https://file.example/")]
    [InlineData("/params.json", "{\"fb_share\": 5}", "https://file.example/")]
    [InlineData("/missing.json", "", "https://file.example/")]
    public void Parameters_from_params_url_replace_the_files_once_they_arrive(string path, string body, string link)
    {
        using var server = new ParamsServer(body);
        // Root already ends in a slash, so the one at the start of the path is trimmed to avoid a
        // double.
        var json = "{\"params\": {\"fb_share\": \"url=https://file.example/\"}, \"params_url\": \"" + server.Root + path.TrimStart('/') + "\"}";
        // Holds background work back, so the fetch cannot finish before the file's own parameters
        // have been checked. Without it the first assertion would depend on how fast the server
        // answers.
        var held = new HeldWorkers();
        using var h = Hosted.Start(json, workers: held);
        h.Seconds(2);
        // Until the fetch has arrived, the file's parameters hold.
        Assert.Equal("https://file.example/", h.Sdk.GetFbShareUrl());
        // One piece of work is waiting, the fetch. Two seconds of frames have not queued a second
        // one.
        Assert.Equal(1, held.Count);
        // From here on the held fetch may run, and WaitForParams runs the frames until its outcome
        // is logged.
        held.ReleaseTo(InFrameScheduler.Instance);
        WaitForParams(h);
        Assert.Equal(link, h.Sdk.GetFbShareUrl());
        if (link == "https://file.example/")
            Assert.Contains(h.World.Log.Lines, l => l.Text.StartsWith("host: params_url ", StringComparison.Ordinal) && l.Text.EndsWith("parameters unchanged", StringComparison.Ordinal));
        // One request for good and bad answers alike: a refused document is not asked for again.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// The limit itself is still allowed: a body of exactly MaxParamsBytes is taken over, and one
    /// byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(-100, "https://url.example/")]
    [InlineData(0, "https://url.example/")]
    [InlineData(1, "https://file.example/")]
    public void A_params_url_body_is_read_up_to_its_cap_and_refused_beyond(int overCap, string link)
    {
        const string start = "{\"fb_share\": \"url=https://url.example/\", \"pad\": \"", end = "\"}";
        // The padding fills whatever the start and the end leave free, so the body has
        // MaxParamsBytes + overCap characters. They are plain ASCII, hence the same number of
        // bytes once encoded. The wanted link stands at the front, so reading a cut-off body
        // cannot pass for success unnoticed.
        var body = start + new string('x', HostFile.MaxParamsBytes + overCap - start.Length - end.Length) + end;
        using var server = new ParamsServer(body);
        using var h = Hosted.Start("{\"params\": {\"fb_share\": \"url=https://file.example/\"}, \"params_url\": \"" + server.Root + "params.json\"}");

        WaitForParams(h);

        Assert.Equal(link, h.Sdk.GetFbShareUrl());
        if (overCap > 0)
            Assert.Contains(h.World.Log.Lines, l => l.Text == "host: params_url " + server.Root + "params.json failed: Response too large; parameters unchanged");
    }

    /// <summary>Runs frames until the parameters from params_url have been taken over or refused (at most 5 s).</summary>
    private static void WaitForParams(Hosted h)
    {
        // The two conditions match the two outcomes: a line starting with "host: params_url "
        // reports a refusal, and one holding " parameters from " reports new parameters. Changing
        // either log text makes the callers fail here after 5 s.
        Assert.True(h.Until(() => h.World.Log.Lines.Any(l => l.Text.StartsWith("host: params_url ", StringComparison.Ordinal) || l.Text.Contains(" parameters from ", StringComparison.Ordinal)), 5),
            "the parameters from params_url were neither taken over nor refused");
        h.Step();
    }

    /// <summary>Serves one parameters document at /params.json on the loopback address; other paths are 404.</summary>
    private sealed class ParamsServer : IDisposable
    {
        private readonly HttpListener listener;
        private readonly byte[] body;
        /// <summary>
        /// Raised on the server's task and read on the test's thread, so it is written with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int requests;

        public ParamsServer(string body)
        {
            this.body = Encoding.UTF8.GetBytes(body);
            (listener, Root) = Loopback.Listen();
            // Started last, because Serve uses the listener and the body at once. The task is not
            // awaited; it ends when the listener is closed.
            _ = Task.Run(Serve);
        }

        public string Root { get; }
        public int Requests => Volatile.Read(ref requests);

        private async Task Serve()
        {
            // Handles one request after the other. A null from NextAsync ends the loop, as does a
            // listener that has stopped listening.
            while (listener.IsListening && await Loopback.NextAsync(listener) is { } ctx)
            {
                // Counted before the answer is sent, so a client that has its answer is already
                // included in Requests.
                Interlocked.Increment(ref requests);
                if (ctx.Request.Url!.AbsolutePath == "/params.json")
                {
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                else ctx.Response.StatusCode = 404;
                // Completes the answer, also for the 404; without it the client would go on
                // waiting.
                ctx.Response.Close();
            }
        }

        /// <summary>
        /// Closing the listener also ends the loop in Serve, so there is no separate signal to stop
        /// it.
        /// </summary>
        public void Dispose() => listener.Close();
    }
}
