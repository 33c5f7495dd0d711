using System.Diagnostics;

namespace Hollerun.Engine;

/// <summary>
/// An HTTP GET (or a read of a <c>file:///</c> address) that runs in the background and is polled from the main
/// thread through <see cref="isDone"/>.
/// </summary>
public sealed class WebRequest
{
    public const int MaxBytes = 32 * 1024 * 1024;
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private Task? task;
    private volatile bool done;

    private WebRequest(string url) => this.url = url;

    public string url { get; }
    public bool isDone => done;
    /// <summary>Error text, or null on success.</summary>
    public string? error { get; private set; }
    public byte[] bytes { get; private set; } = Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
    public long responseCode { get; private set; }

    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url);
        r.task = Task.Run(r.RunAsync);
        return r;
    }

    /// <summary>The body decoded as a picture, or null when it is not one (or is too large).</summary>
    public Texture2D? GetTexture(int maxSide = 2048) => error is null && bytes.Length > 0 ? Texture2D.Decode(url, bytes, maxSide) : null;

    /// <summary>Blocks until done (tests and tools only; the game polls).</summary>
    public void Wait(TimeSpan timeout) => task?.Wait(timeout);

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                error = "Malformed URL";
                return;
            }
            if (uri.Scheme == Uri.UriSchemeFile)
            {
                var info = new FileInfo(uri.LocalPath);
                if (!info.Exists) { error = "Cannot connect to destination host"; return; }
                if (info.Length > MaxBytes) { error = "Response too large"; return; }
                bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                responseCode = 200;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = "Unsupported protocol";
                return;
            }
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            responseCode = (long)resp.StatusCode;
            if (!resp.IsSuccessStatusCode)
            {
                error = "HTTP/1.1 " + (int)resp.StatusCode + " " + resp.ReasonPhrase;
                return;
            }
            if (resp.Content.Headers.ContentLength > MaxBytes) { error = "Response too large"; return; }
            await using var stream = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buf).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBytes) { error = "Response too large"; return; }
                ms.Write(buf, 0, n);
            }
            bytes = ms.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            error = e is TaskCanceledException ? "Request timeout" : e.Message;
        }
        finally
        {
            done = true;
        }
    }
}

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
