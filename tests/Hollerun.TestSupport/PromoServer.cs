using System.Collections.Concurrent;
using System.Net;

namespace Hollerun.TestSupport;

/// <summary>How the server answers one path.</summary>
public sealed record Answer(int Status = 200, byte[]? Body = null, double DelaySeconds = 0, string? Location = null, bool Never = false)
{
    public static Answer Text(string s, int status = 200) => new(status, System.Text.Encoding.UTF8.GetBytes(s));
    public static Answer Bytes(byte[] b) => new(200, b);
}

/// <summary>
/// A configuration server on the loopback address for one test: answers paths from a table or a folder, can wait
/// before answering or never answer, and records every request in arrival order with the most requests it
/// served at once.
/// </summary>
public sealed class PromoServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, Answer> answers = new(StringComparer.Ordinal);
    private readonly List<string> requests = new();
    private readonly List<string> rawRequests = new();
    private readonly CancellationTokenSource stop = new();
    private string? folder;
    private int inFlight;
    private int mostAtOnce;

    public PromoServer()
    {
        (listener, Base) = Loopback.Listen();
        _ = Task.Run(Serve);
    }

    /// <summary>The base address, ending in "/".</summary>
    public string Base { get; }

    /// <summary>Answer for every path not in the table and not in the folder.</summary>
    public Answer Otherwise { get; set; } = new(404, "not here"u8.ToArray());

    /// <summary>Paths (without the query) in the order they were asked for.</summary>
    public List<string> Requests
    {
        get { lock (requests) return requests.ToList(); }
    }

    /// <summary>Paths with their query, in arrival order.</summary>
    public List<string> RawRequests
    {
        get { lock (requests) return rawRequests.ToList(); }
    }

    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    public void Set(string path, Answer answer) => answers[path.StartsWith('/') ? path : "/" + path] = answer;

    /// <summary>Serves the files below <paramref name="root"/> for paths not in the table.</summary>
    public void ServeFolder(string root) => folder = root;

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested && await Loopback.NextAsync(listener) is { } ctx)
        {
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath);
        lock (requests)
        {
            requests.Add(path);
            rawRequests.Add(ctx.Request.Url!.PathAndQuery);
        }
        int now = Interlocked.Increment(ref inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref mostAtOnce)) && Interlocked.CompareExchange(ref mostAtOnce, now, seen) != seen) { }
        try
        {
            var answer = Find(path);
            if (answer.Never)
            {
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            if (answer.DelaySeconds > 0)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(answer.DelaySeconds), stop.Token); }
                catch (OperationCanceledException) { return; }
            }
            ctx.Response.StatusCode = answer.Status;
            if (answer.Location is not null) ctx.Response.RedirectLocation = answer.Location;
            var body = answer.Body ?? Array.Empty<byte>();
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, stop.Token);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException or OperationCanceledException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private Answer Find(string path)
    {
        if (answers.TryGetValue(path, out var a)) return a;
        if (folder is not null)
        {
            var file = Path.GetFullPath(Path.Combine(folder, path.TrimStart('/')));
            if (file.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal) && File.Exists(file))
                return new Answer(200, File.ReadAllBytes(file));
        }
        return Otherwise;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
