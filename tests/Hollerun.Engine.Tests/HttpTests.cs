/*
 * Runs WebRequest against an HttpListener that lives as long as one test instance. The constructor
 * encodes a picture, opens the listener and starts Serve in the background, which answers by path
 * until the listener stops. Fetch blocks until a request is done, so the assertions read a
 * finished result.
 */
using System.Net;
using WebRequest = Hollerun.Engine.Services.WebRequest;
using System.Net.Sockets;

namespace Hollerun.Engine.Tests;

/// <summary>Web requests against a small server on the loopback address.</summary>
public sealed class HttpTests : IDisposable
{
    private readonly HttpListener listener;
    private readonly string root;
    private readonly byte[] png;

    public HttpTests()
    {
        // A 2×1 picture: one red and one blue pixel.
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 2, 1,
                StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            png = ms.ToArray();
        }
        (listener, root) = Loopback.Listen();
        // Left unawaited on purpose of running beside the test; the loop ends when Dispose stops
        // the listener or NextAsync yields null.
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (listener.IsListening && await Loopback.NextAsync(listener) is { } ctx)
        {
            var path = ctx.Request.Url!.AbsolutePath;
            byte[] body = path switch
            {
                "/pic.png" => png,
                "/conf.json" => "{\"ok\":true}"u8.ToArray(),
                _ => Array.Empty<byte>(),
            };
            // An unknown path has an empty body, and that alone makes the answer a 404, so a new
            // route needs a body that is not empty.
            ctx.Response.StatusCode = body.Length == 0 ? 404 : 200;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    private static WebRequest Fetch(string url)
    {
        var r = WebRequest.Get(url);
        r.Wait(TimeSpan.FromSeconds(10));
        // Wait may return because its ten seconds are up; this turns that into a failure here.
        Assert.True(r.isDone);
        return r;
    }

    [Fact]
    public void Text_pictures_and_errors_over_http()
    {
        var text = Fetch(root + "conf.json");
        Assert.Null(text.error);
        Assert.Equal("{\"ok\":true}", text.text);
        Assert.Equal(200, text.responseCode);

        var pic = Fetch(root + "pic.png");
        Assert.Null(pic.error);
        var tex = pic.GetTexture();
        Assert.NotNull(tex);
        Assert.Equal((2, 1), (tex!.width, tex.height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, tex.Pixels);
        Assert.Null(pic.GetTexture(maxSide: 1)); // over the size cap

        var missing = Fetch(root + "nothing");
        Assert.StartsWith("HTTP/1.1 404", missing.error);
        Assert.Empty(missing.bytes);
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
