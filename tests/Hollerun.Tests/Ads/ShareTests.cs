/*
 * Checks a shared link's path from request to reported outcome, and the store links and analytics
 * calls that leave the game beside it. Most tests start the game's scenes on the simulated phone,
 * call FBSdk or AdSdk, let frames pass for the answer, and then read the recorded host events and
 * the world's log. Others put a scripted SDK or the desktop share sheet in the phone's place.
 * FBSdk.Instance, ShareSdks.Current and UrlOpener.Override are static, so a scene has to be
 * launched before a share, and an override has to be taken back.
 */
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Platform;
using Hollerun.Social;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

public class ShareTests
{
    [Theory]
    [InlineData("success", "ShareOnSuccess msg = ShareLink success!", true)]
    [InlineData("cancel", "ShareOnError msg = ShareLink cancelled!", false)]
    [InlineData("error", "ShareOnError msg = ShareLink error!", false)]
    public void A_share_reports_its_attempt_and_only_a_success_reports_success(string answer, string line, bool success)
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["fb_share"] = "url=https://hollerun.game/s" }, share: answer));
        h.Seconds(0.5);
        FBSdk.Instance!.Share();
        // The attempt is reported right after the request, before its answer.
        Assert.Equal("UMGameAgent.onEvent", h.Calls()[^1]);
        // Read from the end, the last record is the attempt and the one before it is the SDK
        // request with the link. This holds only while no frame is stepped after Share, since a
        // success records a further event.
        Assert.Contains("\"args\":[\"android.app.Activity\",\"FaceBookShare\",\"FaceBookShare\"]", h.Phone.Events.Written[^1].line);
        Assert.Contains("\"args\":[\"https://hollerun.game/s\",\"\",\"\",null]", h.Phone.Events.Written[^2].line);
        h.Seconds(1);
        // Contains compares whole log lines here, not parts of them, so the message must match to
        // the last character.
        Assert.Contains(line, h.World.Log.Lines.Select(l => l.Text));
        Assert.Equal(success, FBSdk.Instance.TodayShareSuccess());
        Assert.Equal(success ? 1 : 0, h.Phone.Events.Written.Count(w => w.line.Contains("\"FaceBookShareSuccess\",\"FaceBookShareSuccess\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_successful_shares_report_two_attempts_and_two_successes()
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string>()));
        h.Seconds(0.5);
        FBSdk.Instance!.Share();
        FBSdk.Instance.Share();
        h.Seconds(1);
        // The quote right after FaceBookShare keeps the success events out of this count:
        // "FaceBookShareSuccess" does not contain "FaceBookShare" with its closing quote.
        Assert.Equal(2, h.Phone.Events.Written.Count(w => w.line.Contains("\"FaceBookShare\",\"FaceBookShare\"", StringComparison.Ordinal)));
        Assert.Equal(2, h.Phone.Events.Written.Count(w => w.line.Contains("\"FaceBookShareSuccess\",\"FaceBookShareSuccess\"", StringComparison.Ordinal)));
        Assert.True(FBSdk.Instance.TodayShareSuccess());
        // One call turns the answer back to false although two shares succeeded, so successes are
        // not used up one at a time.
        FBSdk.Instance.FinishTodayShareTask();
        Assert.False(FBSdk.Instance.TodayShareSuccess());
    }

    [Fact]
    public void A_link_that_is_not_absolute_stops_the_share_before_the_sdk_and_the_event()
    {
        // The value has no scheme, so it cannot be read as an absolute Uri.
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["fb_share"] = "url=not a link" }));
        h.Seconds(0.5);
        int before = h.Calls().Count;
        FBSdk.Instance!.Share();
        // A second passes before counting, so that an event recorded with a late answer would be
        // noticed too.
        h.Seconds(1);
        Assert.Equal(before, h.Calls().Count);
    }

    [Fact]
    public void An_error_with_the_cancelled_flag_counts_as_an_error()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        // The result carries both an error text and the cancelled flag; the log line expected
        // below shows that the text decides.
        var sdk = new ScriptedShare(new ShareResult("boom", true));
        // Set after the launch and still used, because the SDK is looked up when the share is
        // made. It answers inside ShareLink, so no frame is needed before the checks.
        ShareSdks.Current = sdk;
        FBSdk.Instance!.Share();
        Assert.Contains("ShareOnError msg = ShareLink error!", t.World.Log.Lines.Select(l => l.Text));
        Assert.False(FBSdk.Instance.TodayShareSuccess());
        // Single fails on no link as well as on two, so this also proves that exactly one request
        // was made.
        Assert.Equal(AdSdk.DefaultShareLink, sdk.Links.Single());
    }

    [Fact]
    public void Initialisation_is_asked_at_creation_and_again_while_the_sdk_is_not_ready()
    {
        // The SDK is put in place by the launch's setup callback, because requests made while the
        // scene is being created must already reach its counter.
        var t = Screens.Launch("MainMenu", Screens.Returning(), () => ShareSdks.Current = new ScriptedShare(new ShareResult("", false)));
        var sdk = (ScriptedShare)ShareSdks.Current!;
        // Created by the scene's AdManager: the creation request, then its Init while not yet initialised.
        Assert.Equal(2, sdk.InitRequests);
        // ScriptedShare.Init only counts and never makes the SDK ready, so the test sets the flag
        // itself. The count staying at 2 shows that Init asks nothing of a ready SDK.
        sdk.IsInitialized = true;
        FBSdk.Instance!.Init();
        Assert.Equal(2, sdk.InitRequests);
        Assert.True(FBSdk.Instance.IsInitialized());
    }

    /// <summary>
    /// Answers each share at once, on the caller's stack, with the one result it was built with,
    /// and keeps the links it was given.
    /// </summary>
    private sealed class ScriptedShare(ShareResult result) : IShareSdk
    {
        public int InitRequests;
        public List<string> Links { get; } = new();
        public bool IsInitialized { get; set; }
        public void Init() => InitRequests++;

        public void ShareLink(Uri contentUrl, string title, string description, Uri? picture, Action<ShareResult> done)
        {
            // OriginalString keeps the link as it was passed in, without the normalising that Uri
            // does for its other forms.
            Links.Add(contentUrl.OriginalString);
            done(result);
        }
    }

    /// <summary>
    /// Pairs are split at the semicolon and a later url replaces an earlier one, so "url=A;url=B"
    /// gives B. In "link=A;x=1" no key is url, and the default is used.
    /// </summary>
    [Theory]
    [InlineData("url=A;url=B", "B")]
    [InlineData("link=A;x=1", AdSdk.DefaultShareLink)]
    [InlineData("url=", "")]
    [InlineData("", AdSdk.DefaultShareLink)]
    public void The_share_link_is_the_last_url_pair_or_the_default(string fbShare, string expected)
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["fb_share"] = fbShare }));
        h.Seconds(0.5);
        Assert.Equal(expected, h.Sdk.GetFbShareUrl());
    }

    [Fact]
    public void Without_a_host_the_default_link_is_shared()
    {
        _ = Screens.Launch("MainMenu", Screens.Returning());
        // The address is written out instead of taken from DefaultShareLink, so a change of the
        // default has to be made here as well.
        Assert.Equal("https://hollerun.game/", AdSdk.Instance!.GetFbShareUrl());
    }

    [Fact]
    public void The_store_link_is_recorded_with_the_host_and_analytics_go_to_the_agents()
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string>()));
        var sdk = h.Sdk;
        sdk.ShowRate();
        sdk.OnEvent("evt");
        sdk.UmengStartLevel("L1");
        sdk.UmengFinishLevel("L1");
        sdk.UmengFailLevel("L1");
        sdk.UmengStartLevelEvent("k");
        sdk.UmengFinishLevelEvent("k");
        sdk.UmengClickToWatchVideo();
        var lines = h.Phone.Events.Written.Select(w => w.line).ToList();
        Assert.Contains(lines, l => l.Contains("\"call\":\"openURL\",\"args\":[\"market://details?id=com.hollerun.game\"]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"call\":\"MobclickAgent.onEvent\",\"args\":[\"android.app.Activity\",\"evt\"]", StringComparison.Ordinal));
        foreach (var (call, arg) in new[] { ("startLevel", "L1"), ("finishLevel", "L1"), ("failLevel", "L1") })
            Assert.Contains(lines, l => l.Contains("\"call\":\"UMGameAgent." + call + "\",\"args\":[\"" + arg + "\"]", StringComparison.Ordinal));
        // Level events pass the key first and the step as label, so "k" is recorded with
        // startLevel and then with finishLevel. Only the arguments are matched, not the name of
        // the call.
        foreach (var (key, label) in new[] { ("k", "startLevel"), ("k", "finishLevel"), ("ClickToWatchVideo", "ClickToWatchVideo") })
            Assert.Contains(lines, l => l.Contains("\"args\":[\"android.app.Activity\",\"" + key + "\",\"" + label + "\"]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the id is carried over: x=1 is dropped from the second link, and a%20b stays escaped
    /// instead of being decoded. A link that is not a market link comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.hollerun.game", "https://play.google.com/store/apps/details?id=com.hollerun.game")]
    [InlineData("market://details?x=1&id=com.example.a", "https://play.google.com/store/apps/details?id=com.example.a")]
    [InlineData("market://details?id=a%20b", "https://play.google.com/store/apps/details?id=a%20b")]
    [InlineData("https://hollerun.game/", "https://hollerun.game/")]
    public void A_desktop_opens_the_stores_web_page_for_a_market_link(string url, string opened) =>
        Assert.Equal(opened, UrlOpener.DesktopAddress(url));

    [Theory]
    [InlineData("ShareCopyButton", true, "ShareOnSuccess msg = ShareLink success!")]
    [InlineData("ShareCopyButton", false, "ShareOnError msg = ShareLink error!")]
    [InlineData("ShareOpenButton", true, "ShareOnSuccess msg = ShareLink success!")]
    [InlineData("ShareCancelButton", true, "ShareOnError msg = ShareLink cancelled!")]
    public void The_desktop_share_sheet_answers_with_the_players_choice(string button, bool clipboard, string line)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning(), () => PhoneHostSetup.InstallDesktop(Runtime.World));
        var copied = new List<string>();
        // Null stands for a desktop without a clipboard, and the copy button then answers with an
        // error. Otherwise the delegate records the text and returns true for a copy that worked.
        t.World.Application.SetClipboard = clipboard ? s => { copied.Add(s); return true; } : null;
        var opened = new List<string>();
        // Catches the address in a list, so the test opens no browser. The override outlives the
        // test's world, hence the finally.
        UrlOpener.Override = opened.Add;
        try
        {
            FBSdk.Instance!.Share();
            t.Step();
            Assert.True(t.Shown(ShareSheet.Name));
            Assert.Equal(AdSdk.DefaultShareLink, t.Named("ShareLink").GetComponent<Text>()!.text);
            t.Click(button);
            t.Step();
            // Inactive objects are searched too, so a sheet that is only hidden would fail.
            Assert.Null(t.World.Find(ShareSheet.Name, includeInactive: true));
            Assert.Contains(line, t.World.Log.Lines.Select(l => l.Text));
            // Both lists are compared in full for each button, so copying must not also open the
            // link, and cancelling must leave both empty.
            Assert.Equal(button == "ShareCopyButton" && clipboard ? [AdSdk.DefaultShareLink] : Array.Empty<string>(), copied);
            Assert.Equal(button == "ShareOpenButton" ? [AdSdk.DefaultShareLink] : Array.Empty<string>(), opened);
        }
        finally { UrlOpener.Override = null; }
    }
}
