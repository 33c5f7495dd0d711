using System.Numerics;
using Hollerun.Platform;
using Hollerun.Scenes;

namespace Hollerun.PhoneHost;

/// <summary>The share SDK of the simulated phone: the share is recorded and answered as the host file says.</summary>
public sealed class SimulatedShare(SimulatedPhone phone) : IShareSdk
{
    public bool IsInitialized { get; private set; }
    public int InitRequests { get; private set; }

    public void Init()
    {
        InitRequests++;
        phone.Record("share.init");
        // Ready a moment later, as an SDK that starts in the background.
        phone.Scheduler.After(0.1, () => IsInitialized = true);
    }

    public void ShareLink(Uri contentUrl, string title, string description, Uri? picture, Action<ShareResult> done)
    {
        var answer = phone.File.Share;
        phone.Record("share.link", contentUrl.OriginalString, title, description, picture?.OriginalString);
        phone.Scheduler.After(0.5, () =>
        {
            phone.Record("share.result", answer);
            done(answer switch
            {
                "cancel" => new ShareResult("", true),
                "error" => new ShareResult("The simulated user's share failed", false),
                _ => new ShareResult("", false),
            });
        });
    }
}
