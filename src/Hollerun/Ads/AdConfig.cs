/*
 * Turns remote parameter texts into the provider list, switches and numbers that AdSdk's ad
 * policies read. AdSdk.DelayInitAdConf calls ParseProvider and then ParseAdOpts about once a
 * second until isInit is set, and then creates an adapter for each provider it knows. The parsed
 * fields keep their values between calls, while the option getters ask for their parameter again
 * each time. A parameter that has not arrived reads as an empty text and changes nothing.
 */
using Hollerun.Util;

namespace Hollerun.Ads;

/// <summary>
/// The ad switches and numbers read from the remote parameters, and the live option-list getters. Every remote
/// parameter is an option list: "key=value" pairs separated by ";".
/// </summary>
public sealed class AdConfig
{
    /// <summary>
    /// Parsing appends without clearing, so one successful ParseProvider per object is relied on; a
    /// second would make AdSdk.InitAds create the adapters twice.
    /// </summary>
    public List<string> providers = new();
    public bool showBanner;
    public bool showInterstitial;
    public bool showVideo;
    public bool showRewardedVideo;
    /// <summary>
    /// AdSdk.ShowSmartInterstitial acts when playTimes is a multiple of this, at 3 for example
    /// after 3, 6 or 9 plays; below 1 it shows nothing.
    /// </summary>
    public int showInterval;
    public int showVideoTimes;
    /// <summary>
    /// Minutes that must be exceeded between two menu-switch videos.
    /// </summary>
    public int menuVideoInterval;
    public int showDelay;
    /// <summary>
    /// Tried in order until one entry yields an ad: "v" is a video, "f" an interstitial, and a "v"
    /// beyond the video cap is treated as "f".
    /// </summary>
    public string[] adSort = Array.Empty<string>();
    public bool isInit;

    /// <summary>Pairs in the order of the text; a piece without exactly one "=" is skipped; nothing is trimmed.</summary>
    public static List<KeyValuePair<string, string>> ParserParams(string? paramStr)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(paramStr)) return list;
        foreach (var piece in paramStr.Split(';'))
        {
            var parts = piece.Split('=');
            // For example "a=1;b;c=1=2;d=" gives a with "1" and d with an empty value; b has one
            // part and c three. A value therefore cannot contain "=" or ";".
            if (parts.Length == 2) list.Add(new KeyValuePair<string, string>(parts[0], parts[1]));
        }
        return list;
    }

    public void Init()
    {
        ParseProvider();
        ParseAdOpts();
    }

    public void ParseProvider()
    {
        var text = AdSdk.GetOnlineParam("ad_provider");
        Debug.Log("ParseProvider providerStr = " + text);
        if (string.IsNullOrEmpty(text)) return;
        foreach (var kv in ParserParams(text))
            if (kv.Value == "1") providers.Add(kv.Key);
        // Set once the text has arrived, even if no provider in it is switched on; this is what
        // ends the polling in AdSdk.
        isInit = true;
    }

    public void ParseAdOpts()
    {
        var adOptStr = AdSdk.GetOnlineParam("ad_opts");
        Debug.Log("ParseAdOpts adOptStr = " + adOptStr);
        if (!string.IsNullOrEmpty(adOptStr))
        {
            foreach (var kv in ParserParams(adOptStr))
            {
                // Any value but exactly "1" switches off, "true" included. A switch the text does
                // not name keeps its value, and for a repeated key the last pair wins.
                bool on = kv.Value == "1";
                switch (kv.Key)
                {
                    case "banner_on": showBanner = on; break;
                    case "full_on": showInterstitial = on; break;
                    case "video_on": showVideo = on; break;
                    case "rewardedvideo_on": showRewardedVideo = on; break;
                }
            }
        }

        var extra = AdSdk.GetOnlineParam("full_opts_extra");
        if (string.IsNullOrEmpty(extra)) return;
        foreach (var kv in ParserParams(extra))
        {
            switch (kv.Key)
            {
                case "times": showInterval = Utils.ParserInt(kv.Value, 3); break;
                // The fallback keeps adSort non-null, as ShowSmartInterstitial reads its length
                // unchecked.
                case "full_seq": adSort = Utils.SplitStr(kv.Value) ?? Array.Empty<string>(); break;
                case "video_cap": showVideoTimes = Utils.ParserInt(kv.Value, 0); break;
                case "video_menu": menuVideoInterval = Utils.ParserInt(kv.Value, 0); break;
                case "delay": showDelay = Utils.ParserInt(kv.Value, 0); break;
            }
        }
        Debug.Log("ParseAdOpts adOptExtraStr: " + extra + ", showInterval: " + showInterval + ", showDelay: " + showDelay);
    }

    public List<KeyValuePair<string, string>> GetBannerOpts() => ParserParams(AdSdk.GetOnlineParam("banner_opts"));
    public List<KeyValuePair<string, string>> GetInterstitialOpts() => ParserParams(AdSdk.GetOnlineParam("full_opts"));
    public List<KeyValuePair<string, string>> GetVideoOpts() => ParserParams(AdSdk.GetOnlineParam("video_opts"));
    public List<KeyValuePair<string, string>> GetAdBuildOpts() => ParserParams(AdSdk.GetOnlineParam("ad_build"));
    public List<KeyValuePair<string, string>> GetOwnOpts() => ParserParams(AdSdk.GetOnlineParam("own_opts"));
    public List<KeyValuePair<string, string>> GetFBShareOpts() => ParserParams(AdSdk.GetOnlineParam("fb_share"));
    /// <summary>
    /// The provider key is itself the parameter name, so "vg" reads the parameter "vg".
    /// </summary>
    public List<KeyValuePair<string, string>> GetAdConfiguration(string provider) => ParserParams(AdSdk.GetOnlineParam(provider));
}
