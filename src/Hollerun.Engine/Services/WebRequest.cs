using System.Diagnostics;

namespace Hollerun.Engine.Services;

/// <summary>
/// An HTTP GET (or a read of a <c>file:///</c> address) that runs on the <see cref="Workers"/> scheduler and is polled
/// from the main thread through <see cref="isDone"/>. Every request ends within <see cref="Timeout"/> (headers and body), with
/// <see cref="error"/> set whenever it did not deliver a whole body. Redirects are followed only to http and https
/// (never from https down to http); bodies and files are capped at <see cref="MaxBytes"/>; <c>file:</c> addresses
/// are read only when they name a regular file inside the game's data folder, its own assets or a folder that was
/// allowed with <see cref="AllowFileRoot"/>.
/// </summary>
public sealed class WebRequest
{
    public const int MaxBytes = 32 * 1024 * 1024;
    public const int MaxRedirects = 10;

    /// <summary>The longest a request may take from start to the last byte of the body.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
    private static readonly object rootsGate = new();
    private static readonly List<string> allowedRoots = new();

    private Task? task;
    private volatile bool done;
    private readonly string[] fileRoots;
    private readonly TimeSpan timeout;
    private readonly int maxBytes;

    private WebRequest(string url, string[] fileRoots, TimeSpan timeout, int maxBytes)
    {
        this.url = url;
        this.fileRoots = fileRoots;
        this.timeout = timeout;
        this.maxBytes = Math.Clamp(maxBytes, 0, MaxBytes);
    }

    public string url { get; }
    public bool isDone => done;
    /// <summary>Error text, or null on success.</summary>
    public string? error { get; private set; }
    public byte[] bytes { get; private set; } = Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
    public long responseCode { get; private set; }

    /// <summary>
    /// Allows <c>file:</c> reads of an address the player configured: a folder and everything below it (such as a
    /// configuration server's base address, <c>file:///srv/promo/</c>) or one file. Takes a path or a
    /// <c>file:</c> address.
    /// </summary>
    public static void AllowFileRoot(string folderOrFileUrl)
    {
        string path = folderOrFileUrl;
        if (Uri.TryCreate(folderOrFileUrl, UriKind.Absolute, out var u) && u.IsFile) path = u.LocalPath;
        if (!Path.IsPathFullyQualified(path)) throw new ArgumentException("an allowed folder needs an absolute path: " + folderOrFileUrl, nameof(folderOrFileUrl));
        path = Path.GetFullPath(path);
        lock (rootsGate)
            if (!allowedRoots.Contains(path)) allowedRoots.Add(path);
    }

    /// <summary>The folders added with <see cref="AllowFileRoot"/>, in the order they were added.</summary>
    public static string[] AllowedFileRoots()
    {
        lock (rootsGate) return allowedRoots.ToArray();
    }

    /// <summary>Forgets the folders added with <see cref="AllowFileRoot"/> (tests).</summary>
    public static void ClearFileRoots()
    {
        lock (rootsGate) allowedRoots.Clear();
    }

    /// <summary>The folders <c>file:</c> addresses may be read from now: the data folder, the assets, the allowed ones.</summary>
    public static IReadOnlyList<string> FileRoots()
    {
        var roots = new List<string>();
        if (Runtime.HasWorld) roots.Add(Runtime.World.Application.persistentDataPath);
        roots.Add(Assets.Root);
        lock (rootsGate) roots.AddRange(allowedRoots);
        return roots;
    }

    /// <summary>Starts a request whose body may hold at most <paramref name="maxBytes"/> (and never more than <see cref="MaxBytes"/>).</summary>
    public static WebRequest Get(string url, int maxBytes = MaxBytes)
    {
        var r = new WebRequest(url, FileRoots().ToArray(), Timeout, maxBytes);
        r.task = Workers.Run(r.RunAsync);
        return r;
    }

    /// <summary>Completes when the request is done (<see cref="isDone"/>); it never faults.</summary>
    public Task Completion => task ?? Task.CompletedTask;

    /// <summary>The body decoded as a picture, or null when it is not one (or is too large).</summary>
    public Texture2D? GetTexture(int maxSide = 2048) => error is null && bytes.Length > 0 ? Texture2D.Decode(url, bytes, maxSide) : null;

    /// <summary>Blocks until done (tests and tools only; the game polls).</summary>
    public void Wait(TimeSpan timeout) => task?.Wait(timeout);

    private async Task RunAsync()
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                error = "Malformed URL";
                return;
            }
            if (uri.IsFile)
            {
                await ReadFileAsync(uri, limit.Token).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = "Unsupported protocol";
                return;
            }
            await FetchAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            error = "Request timeout";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller sees an error and no partial body.
            error = e.Message.Length > 0 ? e.Message : e.GetType().Name;
        }
        finally
        {
            if (error is not null) bytes = Array.Empty<byte>();
            done = true;
        }
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken cancel)
    {
        var path = uri.LocalPath;
        bool allowed = false;
        foreach (var root in fileRoots)
            if (RegularFile.IsUnder(path, root)) { allowed = true; break; }
        if (!allowed)
        {
            error = "Access to " + path + " is not allowed (only the game's own folders)";
            return;
        }
        FileStream fs;
        try { fs = RegularFile.OpenRead(path, maxBytes); }
        catch (FileNotFoundException) { error = "Cannot connect to destination host"; return; }
        catch (DirectoryNotFoundException) { error = "Cannot connect to destination host"; return; }
        catch (FileRefusedException e) { error = e.Message.StartsWith("the file is larger", StringComparison.Ordinal) ? "Response too large" : "Cannot read " + path + ": " + e.Message; return; }
        await using (fs.ConfigureAwait(false))
        {
            var body = await ReadBodyAsync(fs, cancel).ConfigureAwait(false);
            if (body is null) return;
            bytes = body;
            responseCode = 200;
        }
    }

    private async Task FetchAsync(Uri uri, CancellationToken cancel)
    {
        for (int hop = 0; ; hop++)
        {
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            responseCode = (long)resp.StatusCode;
            int code = (int)resp.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                var location = resp.Headers.Location;
                if (location is null) { error = "HTTP/1.1 " + code + " " + resp.ReasonPhrase + " without a Location"; return; }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    error = "Redirect to a " + next.Scheme + ": address refused";
                    return;
                }
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    error = "Redirect from https to http refused";
                    return;
                }
                if (hop + 1 > MaxRedirects) { error = "Too many redirects"; return; }
                uri = next;
                continue;
            }
            if (!resp.IsSuccessStatusCode)
            {
                error = "HTTP/1.1 " + code + " " + resp.ReasonPhrase;
                return;
            }
            if (resp.Content.Headers.ContentLength > maxBytes) { error = "Response too large"; return; }
            var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var body = await ReadBodyAsync(stream, cancel).ConfigureAwait(false);
                if (body is not null) bytes = body;
            }
            return;
        }
    }

    /// <summary>The whole stream, or null (with the error set) when it is larger than the request's limit.</summary>
    private async Task<byte[]?> ReadBodyAsync(Stream stream, CancellationToken cancel)
    {
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) { error = "Response too large"; return null; }
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }
}
