using System.Net;
using System.Net.Sockets;

namespace Hollerun.TestSupport;

/// <summary>Small HTTP servers of the tests, on a free port of the loopback address.</summary>
public static class Loopback
{
    /// <summary>A started listener and its base address ("http://127.0.0.1:PORT/").</summary>
    public static (HttpListener listener, string root) Listen()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            var root = "http://127.0.0.1:" + port + "/";
            var listener = new HttpListener();
            listener.Prefixes.Add(root);
            try
            {
                listener.Start();
                return (listener, root);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port between the probe and the start: try another.
                listener.Close();
            }
        }
    }

    /// <summary>The listener's next request, or null once it is stopped or closed (the end of a server's loop).</summary>
    public static async Task<HttpListenerContext?> NextAsync(HttpListener listener)
    {
        try { return await listener.GetContextAsync(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return null; }
    }
}
