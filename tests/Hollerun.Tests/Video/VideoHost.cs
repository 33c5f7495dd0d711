/*
 * Writes the host file for a video test and starts a hosted game from it. Params leaves banner_on
 * and full_on at 0 and adds extra behind the fixed full_seq entry; HostJson gives vg and u3d the
 * same behaviour object, or an empty one for null.
 */
using System.Text.Json;
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Tests.Ads;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Video;

/// <summary>Host files with the video networks, for <see cref="Hosted"/>.</summary>
internal static class VideoHost
{
    /// <summary>
    /// Taken from Hosted, so stored times that tests count back from it cannot drift from that
    /// value.
    /// </summary>
    public static readonly DateTime Epoch = Hosted.Epoch;

    /// <summary>Remote parameters of the video networks <paramref name="providers"/> ("vg=1;u3d=1").</summary>
    public static Dictionary<string, string> Params(string providers = "vg=1", string extra = "", bool video = true, bool rewarded = true) => new()
    {
        ["ad_provider"] = providers,
        ["ad_opts"] = "banner_on=0;full_on=0;video_on=" + (video ? "1" : "0") + ";rewardedvideo_on=" + (rewarded ? "1" : "0"),
        ["full_opts_extra"] = "times=1;full_seq=v" + (extra.Length == 0 ? "" : ";" + extra),
        ["vg_ids"] = "vg_v=app-vg",
        ["u3d_ids"] = "u3d_v=game-u3d",
        ["video_opts"] = "vg_v=50;u3d_v=50",
    };

    /// <summary>A host file; <paramref name="network"/> is the behaviour of both video networks.</summary>
    public static string HostJson(Dictionary<string, string> parameters, object? network = null, double delay = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["params"] = parameters,
            ["params_delay"] = delay,
            ["networks"] = new Dictionary<string, object?> { ["vg"] = network ?? new { }, ["u3d"] = network ?? new { } },
        });

    /// <summary>
    /// The default seed is fixed, so repeated runs start from the same one.
    /// </summary>
    public static Hosted Start(string hostJson, string scene = "MainMenu", MemoryPreferenceBackend? store = null, int seed = 7) =>
        Hosted.Start(hostJson, scene, store, seed);
}
