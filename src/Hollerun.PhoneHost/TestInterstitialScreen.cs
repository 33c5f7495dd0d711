using System.Numerics;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>
/// A shown test interstitial of one network: its full-screen view, the close by its button or by the simulated
/// user after the network's auto-close time, and a tap on its picture. Each close is recorded once.
/// </summary>
internal sealed class TestInterstitialScreen(SimulatedNetworks networks, string key, string id, Color tone)
{
    private (GameObject root, Button close, Button body)? view;
    private int shownCount;

    public bool Showing { get; private set; }

    /// <summary>Called after the screen closed, with how: "closed", "auto-closed", "clicked" or "back" (the back key).</summary>
    public Action<string>? Closed { get; set; }

    /// <summary>Called when the picture is tapped, after the screen closed.</summary>
    public Action? Tapped { get; set; }

    public void Show()
    {
        Showing = true;
        int shown = ++shownCount;
        networks.Phone.Cover(key + " interstitial");
        if (view is null || view.Value.root.IsDestroyed)
        {
            var v = Overlay.Interstitial(Runtime.World, "TestInterstitial_" + key, key, id, tone);
            v.close.onClick.AddListener(() => Close("closed"));
            // The phone's back key closes an interstitial, as its close button does.
            v.root.AddComponent<HostLayer>(l => { l.open = () => Showing; l.back = () => Close("back"); });
            v.body.onClick.AddListener(() =>
            {
                if (!Showing || Tapped is null) return;
                networks.Phone.Record(key + ".clickInterstitial", id);
                Close("clicked");
                Tapped();
            });
            view = v;
        }
        view.Value.root.SetActive(true);
        if (networks.Behaviour(key).auto_close_seconds is { } after)
            networks.Phone.Scheduler.After(after, () => { if (Showing && shownCount == shown) Close("auto-closed"); });
    }

    private void Close(string how)
    {
        if (!Showing) return;
        Showing = false;
        view?.root.SetActive(false);
        networks.Phone.Record(key + ".closeInterstitial", id, how);
        networks.Phone.Uncover();
        Closed?.Invoke(how);
    }
}
