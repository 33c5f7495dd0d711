/*
 * Hands the game's share link to the host's current share SDK and keeps the outcome as a flag in
 * memory. Share starts the request, OnShareResult sorts the answer, and only ShareOnSuccess sets
 * the flag, which then stays set until FinishTodayShareTask clears it.
 */
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Platform;

namespace Hollerun.Social;

/// <summary>Shares the game's link on the social network and remembers whether a share succeeded in this run.</summary>
public sealed class FBSdk : Singleton<FBSdk>
{
    private bool shareSuccess;

    /// <summary>
    /// Looked up again at each use and null when the host has no share SDK, so callers must check
    /// it.
    /// </summary>
    private static IShareSdk? Sdk => ShareSdks.Current;

    protected override void Awake()
    {
        // The first initialisation is asked for at once, without asking whether it already happened.
        Sdk?.Init();
    }

    public void Init()
    {
        var sdk = Sdk;
        if (sdk is not null && !sdk.IsInitialized) sdk.Init();
    }

    public bool IsInitialized() => Sdk?.IsInitialized ?? false;

    public void Share()
    {
        // The default link is used only when there is no AdSdk instance or it returns null; an
        // empty string is kept and stops at the check below.
        var link = AdSdk.Instance?.GetFbShareUrl() ?? AdSdk.DefaultShareLink;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            Debug.Log("Share: not an absolute link: " + link);
            return;
        }
        var sdk = Sdk;
        if (sdk is null) Debug.Log("Share: no share SDK in this host");
        else sdk.ShareLink(uri, "", "", null, OnShareResult);
        // Also sent when no SDK is present, but not after a rejected link.
        AdSdk.Instance?.UmengFaceBookShareEvent("FaceBookShare");
    }

    private void OnShareResult(ShareResult result)
    {
        // An error wins over Cancelled when a result carries both.
        if (!string.IsNullOrEmpty(result.Error))
        {
            Debug.Log("ShareLink error: " + result.Error);
            ShareOnError("ShareLink error!");
        }
        else if (!result.Cancelled)
        {
            Debug.Log("ShareLink succeeded");
            ShareOnSuccess("ShareLink success!");
        }
        else
        {
            Debug.Log("ShareLink cancelled = " + (result.Cancelled ? "True" : "False"));
            ShareOnError("ShareLink cancelled!");
        }
    }

    public void ShareOnSuccess(string msg)
    {
        Debug.Log("ShareOnSuccess msg = " + msg);
        shareSuccess = true;
        AdSdk.Instance?.UmengFaceBookShareSuccessEvent("FaceBookShareSuccess");
    }

    public void ShareOnError(string msg) => Debug.Log("ShareOnError msg = " + msg);

    public bool TodayShareSuccess() => shareSuccess;

    public void FinishTodayShareTask() => shareSuccess = false;
}
