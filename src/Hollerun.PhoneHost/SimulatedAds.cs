using System.Numerics;
using Hollerun.Engine;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>What the simulated networks share: the host, the fill draws and the behaviour of each network key.</summary>
public sealed class SimulatedNetworks
{
    private readonly System.Random random;

    public SimulatedNetworks(SimulatedPhone phone, int? seed)
    {
        Phone = phone;
        random = seed is { } s ? new System.Random(s ^ 0x5eed) : new System.Random();
    }

    public SimulatedPhone Phone { get; }
    public NetworkBehaviour Behaviour(string key) => Phone.File.Network(key);

    /// <summary>Whether a load of <paramref name="key"/> fills, by its fill rate.</summary>
    public bool Fills(string key)
    {
        double fill = Behaviour(key).fill;
        return fill >= 1 || random.NextDouble() < fill;
    }

    /// <summary>The error of a load or start-up without an id, as a network's server answers it.</summary>
    public const string EmptyIdError = "Invalid request: the ad unit id is empty";

    /// <summary>
    /// Runs a load: after the network's load time, success or its error text, on the main thread. A load without
    /// an ad unit id always fails, with <see cref="EmptyIdError"/>, as the network refuses it.
    /// </summary>
    public void Load(string key, string format, string id, Action success, Action<string> failure)
    {
        var b = Behaviour(key);
        Phone.Scheduler.After(b.load_seconds, () =>
        {
            if (id.Length == 0)
            {
                Phone.Record(key + ".failed", format, id, EmptyIdError);
                failure(EmptyIdError);
            }
            else if (Fills(key))
            {
                Phone.Record(key + ".loaded", format, id);
                success();
            }
            else
            {
                Phone.Record(key + ".failed", format, id, b.error);
                failure(b.error);
            }
        });
    }
}

/// <summary>The "admob" test network: banners along the bottom edge, interstitials that open and close.</summary>
public sealed class SimulatedAdmob(SimulatedNetworks networks) : IAdmobNetwork
{
    public const string Key = "admob";

    public IAdmobBanner CreateBanner(string unitId, int width, int height, BannerPosition position) =>
        new Banner(networks, unitId, new Vector2(width * 1.5f, height * 1.5f));

    public IAdmobInterstitial CreateInterstitial(string unitId) => new Interstitial(networks, unitId);

    private sealed class Banner(SimulatedNetworks networks, string id, Vector2 size) : IAdmobBanner
    {
        private GameObject? view;
        private bool loaded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;

        public void Load(AdRequest request) => networks.Load(Key, "banner", id,
            () => { loaded = true; Loaded?.Invoke(); },
            error => { loaded = false; FailedToLoad?.Invoke(error); });

        public void Show()
        {
            networks.Phone.Record(Key + ".showBanner", id);
            if (!loaded) return;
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
            loaded = false;
            screen.Show();
            Opening?.Invoke();
        }
    }
}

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
