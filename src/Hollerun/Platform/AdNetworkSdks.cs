
namespace Hollerun.Platform;

/// <summary>Targeting options of an "admob" load: keywords in the order they were added.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> keywords = new();

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new(keywords.ToArray());
    }
}

public enum BannerPosition { Top, Bottom }

/// <summary>The "admob" network: banners of a fixed size at an edge of the screen, and interstitials.</summary>
public interface IAdmobNetwork
{
    IAdmobBanner CreateBanner(string unitId, int width, int height, BannerPosition position);
    IAdmobInterstitial CreateInterstitial(string unitId);
}

public interface IAdmobBanner
{
    /// <summary>Exactly one of the two per load, on the main thread; a failure carries the network's message.</summary>
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    void Load(AdRequest request);
    void Show();
    void Hide();
}

public interface IAdmobInterstitial
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    /// <summary>The interstitial covers the screen.</summary>
    event Action? Opening;
    /// <summary>The user dismissed it; the same object can be loaded again.</summary>
    event Action? Closed;
    void Load(AdRequest request);
    void Show();
}

/// <summary>The "fb" network: banners shown at a vertical offset, interstitials that reload after a click.</summary>
public interface IFbNetwork
{
    IFbBanner CreateBanner(string placementId, int height);
    IFbInterstitial CreateInterstitial(string placementId);
    void AddTestDevice(string deviceId);
}

public interface IFbBanner
{
    void Register(GameObject? owner);
    Action? OnLoaded { set; }
    Action<string>? OnFailed { set; }
    void Load();
    void Show(double y);
    /// <summary>Destroys the view; it cannot be shown again.</summary>
    void Release();
}

public interface IFbInterstitial
{
    void Register(GameObject? owner);
    Action? OnLoaded { set; }
    Action<string>? OnFailed { set; }
    Action? OnClicked { set; }
    void Load();
    void Show();
}

/// <summary>The ad network SDKs present in this process; a host installs them, none exist on a plain desktop.</summary>
public static class AdNetworks
{
    public static IAdmobNetwork? Admob { get; set; }
    public static IFbNetwork? Facebook { get; set; }

    static AdNetworks() => Runtime.OnInstall(() =>
    {
        Admob = null;
        Facebook = null;
    });
}

/// <summary>The outcome of a link share: an error text (empty when there is none) and whether it was cancelled.</summary>
public readonly record struct ShareResult(string Error, bool Cancelled);

/// <summary>The social network's link-sharing SDK.</summary>
public interface IShareSdk
{
    void Init();
    bool IsInitialized { get; }
    /// <summary>Shares a link; <paramref name="done"/> is called once, on the main thread.</summary>
    void ShareLink(Uri contentUrl, string title, string description, Uri? picture, Action<ShareResult> done);
}

public static class ShareSdks
{
    public static IShareSdk? Current { get; set; }

    static ShareSdks() => Runtime.OnInstall(() => Current = null);
}
