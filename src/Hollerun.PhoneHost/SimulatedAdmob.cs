/*
 * Simulates one ad network by passing each load to the shared SimulatedNetworks, which answers in
 * a later frame through a success or failure callback. Banners and interstitials keep that answer
 * in a loaded flag, so Show displays nothing before a load has succeeded. The phone records each
 * Show call first, even when nothing appears.
 */
using System.Numerics;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>The "admob" test network: banners along the bottom edge, interstitials that open and close.</summary>
public sealed class SimulatedAdmob(SimulatedNetworks networks) : IAdmobNetwork
{
    public const string Key = "admob";

    /// <summary>
    /// The requested size is scaled by 1.5 for the overlay: 320 by 50 becomes 480 by 75.
    /// </summary>
    public IAdmobBanner CreateBanner(string unitId, int width, int height, BannerPosition position) =>
        new Banner(networks, unitId, new Vector2(width * 1.5f, height * 1.5f));

    public IAdmobInterstitial CreateInterstitial(string unitId) => new Interstitial(networks, unitId);

    private sealed class Banner(SimulatedNetworks networks, string id, Vector2 size) : IAdmobBanner
    {
        private GameObject? view;
        private bool loaded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;

        /// <summary>
        /// The flag changes before the event is raised, so a Loaded handler can call Show at once.
        /// </summary>
        public void Load(AdRequest request) => networks.Load(Key, "banner", id,
            () => { loaded = true; Loaded?.Invoke(); },
            error => { loaded = false; FailedToLoad?.Invoke(error); });

        public void Show()
        {
            networks.Phone.Record(Key + ".showBanner", id);
            if (!loaded) return;
            // Built once, then reused: Hide only deactivates the view, so showing it again needs
            // no new load.
            view ??= Overlay.Banner(Runtime.World, "TestBanner_admob", Key, id, size, Overlay.AdBlue);
            view.SetActive(true);
        }

        public void Hide()
        {
            networks.Phone.Record(Key + ".hideBanner", id);
            view?.SetActive(false);
        }
    }

    private sealed class Interstitial : IAdmobInterstitial
    {
        private readonly SimulatedNetworks networks;
        private readonly string id;
        private readonly TestInterstitialScreen screen;
        private bool loaded;

        public Interstitial(SimulatedNetworks networks, string id)
        {
            this.networks = networks;
            this.id = id;
            // Closed is read when the screen closes, so handlers added after construction are
            // still called.
            screen = new TestInterstitialScreen(networks, Key, id, Overlay.AdBlue) { Closed = _ => Closed?.Invoke() };
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public void Load(AdRequest request) => networks.Load(Key, "interstitial", id,
            () => { loaded = true; Loaded?.Invoke(); },
            error => { loaded = false; FailedToLoad?.Invoke(error); });

        public void Show()
        {
            networks.Phone.Record(Key + ".showInterstitial", id);
            if (!loaded || screen.Showing) return;
            // Each load pays for one showing; another Show does nothing until a new load succeeds.
            loaded = false;
            screen.Show();
            Opening?.Invoke();
        }
    }
}
