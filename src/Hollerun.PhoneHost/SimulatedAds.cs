using System.Numerics;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>
/// The "fb" test network: a banner raised from the bottom edge by its vertical offset (an offset far outside the
/// screen hides it), and interstitials whose only event is a click on the ad.
/// </summary>
public sealed class SimulatedFacebook(SimulatedNetworks networks) : IFbNetwork
{
    public const string Key = "fb";

    public List<string> TestDevices { get; } = new();

    public IFbBanner CreateBanner(string placementId, int height) => new Banner(networks, placementId, height);

    public IFbInterstitial CreateInterstitial(string placementId) => new Interstitial(networks, placementId);

    public void AddTestDevice(string deviceId) => TestDevices.Add(deviceId);

    private sealed class Banner(SimulatedNetworks networks, string id, int height) : IFbBanner
    {
        private GameObject? view;
        private bool loaded;
        private bool released;

        public Action? OnLoaded { private get; set; }
        public Action<string>? OnFailed { private get; set; }

        public void Register(GameObject? owner) { }

        public void Load()
        {
            if (released) return;
            networks.Load(Key, "banner", id,
                () => { if (released) return; loaded = true; OnLoaded?.Invoke(); },
                error => { if (released) return; loaded = false; OnFailed?.Invoke(error); });
        }

        public void Show(double y)
        {
            bool onScreen = y > -720 && y < 720;
            networks.Phone.Record(Key + (onScreen ? ".showBanner" : ".hideBanner"), id, y);
            if (released || !loaded)
            {
                if (view is not null) view.SetActive(false);
                return;
            }
            if (!onScreen)
            {
                view?.SetActive(false);
                return;
            }
            // The offset is in the network's device pixels, about a sixth of a screen unit at a phone's density;
            // the height-90 banner class is drawn 72 units high, so both banners stay in the bottom strip.
            var size = new Vector2(600, height * 0.8f);
            view ??= Overlay.Banner(Runtime.World, "TestBanner_fb", Key, id, size, Overlay.AdOrange);
            view.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -size.Y / 2 - (float)y / 6f);
            view.SetActive(true);
        }

        public void Release()
        {
            released = true;
            if (view is not null && !view.IsDestroyed) GameObject.Destroy(view);
            view = null;
        }
    }

    private sealed class Interstitial : IFbInterstitial
    {
        private readonly SimulatedNetworks networks;
        private readonly string id;
        private readonly TestInterstitialScreen screen;
        private bool loaded;

        public Interstitial(SimulatedNetworks networks, string id)
        {
            this.networks = networks;
            this.id = id;
            screen = new TestInterstitialScreen(networks, Key, id, Overlay.AdOrange) { Tapped = () => clicked?.Invoke() };
        }

        private Action? clicked;
        public Action? OnLoaded { private get; set; }
        public Action<string>? OnFailed { private get; set; }
        public Action? OnClicked { set => clicked = value; }

        public void Register(GameObject? owner) { }

        public void Load() => networks.Load(Key, "interstitial", id,
            () => { loaded = true; OnLoaded?.Invoke(); },
            error => { loaded = false; OnFailed?.Invoke(error); });

        public void Show()
        {
            networks.Phone.Record(Key + ".showInterstitial", id);
            if (!loaded || screen.Showing) return;
            loaded = false;
            screen.Show();
        }
    }
}
