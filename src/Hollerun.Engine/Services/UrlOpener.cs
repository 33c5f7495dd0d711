using System.Diagnostics;

namespace Hollerun.Engine.Services;

/// <summary>Opens store pages and web links with the system; anything but http, https and market links is refused.</summary>
public static class UrlOpener
{
    /// <summary>Replaces the system opener (tests record the addresses instead).</summary>
    public static Action<string>? Override { get; set; }

    /// <summary>
    /// The store's web page for a "market://details?id=" link: a desktop has no store app. {0} is the package id.
    /// </summary>
    public static string MarketWebPage { get; set; } = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>The address a desktop opens for <paramref name="url"/>: market links become the store's web page.</summary>
    public static string DesktopAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != "market") return url;
        const string key = "id=";
        var query = u.Query.TrimStart('?');
        foreach (var part in query.Split('&'))
            if (part.StartsWith(key, StringComparison.Ordinal))
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, MarketWebPage, Uri.EscapeDataString(Uri.UnescapeDataString(part[key.Length..])));
        return url;
    }

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https" || u.Scheme == "market");

    public static bool Open(string url)
    {
        var log = Runtime.HasWorld ? Runtime.World.Log : null;
        if (!IsAllowed(url))
        {
            log?.Warning("Refused to open " + url);
            return false;
        }
        log?.Info("OpenURL " + url);
        if (Override is not null) { Override(url); return true; }
        var address = DesktopAddress(url);
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Warning("Could not open " + url + ": " + e.Message);
            return false;
        }
    }
}
