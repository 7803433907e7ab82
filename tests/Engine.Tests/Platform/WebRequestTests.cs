using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using WebRequest = StuntCycle.Engine.Platform.WebRequest;

namespace StuntCycle.Engine.Tests.Platform;

/// <summary>A routine that waits on a download, as the game's own code does.</summary>
internal sealed class DownloadWaiter : Behaviour
{
    public WebRequest? Request;
    public int FramesWaited;
    public bool Finished;

    public IEnumerator Wait(string url)
    {
        Request = WebRequest.GetText(url, 5f);
        yield return Request;
        Finished = true;
    }

    protected internal override void OnUpdate() { if (!Finished) FramesWaited++; }
}

/// <summary>A tiny server on the loopback address.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public string BaseUrl { get; }
    /// <summary>Where /redirect/NAME sends the client (the Location header as written).</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Redirects = new();

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var res = ctx.Response;
                try
                {
                    string path = ctx.Request.Url!.AbsolutePath;
                    if (path.StartsWith("/redirect/", StringComparison.Ordinal))
                    {
                        res.StatusCode = 302;
                        res.RedirectLocation = Redirects[path["/redirect/".Length..]];
                        res.Close();
                        return;
                    }
                    switch (path)
                    {
                        case "/text":
                            res.ContentType = "application/json; charset=utf-8";
                            await Write(res, Encoding.UTF8.GetBytes("{\"Version\":\"é1\"}"));
                            break;
                        case "/bytes":
                            await Write(res, [0, 1, 2, 255]);
                            break;
                        case "/big":
                            await Write(res, new byte[20 << 20]);
                            break;
                        case "/bigchunked":
                            res.SendChunked = true;
                            for (int i = 0; i < 20 * 16; i++) await res.OutputStream.WriteAsync(new byte[64 << 10], _stop.Token);
                            res.Close();
                            break;
                        case "/slow":
                            await Task.Delay(3000, _stop.Token);
                            await Write(res, [1]);
                            break;
                        default:
                            res.StatusCode = 404;
                            res.Close();
                            break;
                    }
                }
                catch (Exception) { try { res.Abort(); } catch (Exception) { } }
            });
        }
    }

    private static async Task Write(HttpListenerResponse res, byte[] body)
    {
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    private static WebRequest Finish(WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "the download never ended");
        return r;
    }

    [Fact]
    public void TextAndBytesArrive()
    {
        var text = Finish(WebRequest.GetText(_server.BaseUrl + "text", 5));
        Assert.Null(text.Error);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("{\"Version\":\"é1\"}", text.Text);

        var bytes = Finish(WebRequest.GetBytes(_server.BaseUrl + "bytes", 5));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bytes.Bytes);
    }

    [Theory]
    [InlineData("missing", 5f, "HTTP 404")]
    [InlineData("slow", 0.3f, "timed out")]
    [InlineData("file:///etc/hostname", 5f, "not an http or https address")]
    public void FailuresEndWithAnErrorTextAndNoBody(string path, float timeout, string error)
    {
        string url = path.Contains(':') ? path : _server.BaseUrl + path;
        var r = Finish(WebRequest.GetText(url, timeout));
        Assert.Contains(error, r.Error);
        Assert.Null(r.Text);
        Assert.Null(r.Bytes);
    }

    [Theory]
    [InlineData("big", 1 << 20, false)]        // the declared length alone refuses it
    [InlineData("bigchunked", 1 << 20, false)] // no length: refused once the cap is passed
    [InlineData("bytes", 4, true)]             // exactly the cap is fine
    [InlineData("bytes", 3, false)]
    public void ABodyOverTheCapEndsWithAnError(string path, long cap, bool fits)
    {
        var r = Finish(WebRequest.GetBytes(_server.BaseUrl + path, 5, cap));
        if (fits)
        {
            Assert.Null(r.Error);
            Assert.Equal(4, r.Bytes!.Length);
        }
        else
        {
            Assert.Contains($"larger than {cap} bytes", r.Error);
            Assert.Null(r.Bytes);
        }
    }

    [Theory]
    [InlineData("/text", null)]                                                // same host, another path: followed
    [InlineData("http://127.0.0.1:{port}/text", null)]                         // the same origin written out in full
    [InlineData("file:///etc/passwd", "refused a redirect to the scheme 'file'")]
    [InlineData("file://[not an address", "refused a redirect to the scheme 'file'")]
    [InlineData("market://details?id=a.b", "refused a redirect to the scheme 'market'")]
    [InlineData("http://localhost:{port}/text", "refused a redirect to another host ('localhost')")]
    [InlineData("http://127.0.0.1:{other}/text", "refused a redirect to another port")]
    [InlineData("/redirect/loop", "more than 5 redirects")]
    public async Task ARedirectIsFollowedOnlyOnTheSameHostAndScheme(string location, string? error)
    {
        int port = new Uri(_server.BaseUrl).Port;
        _server.Redirects["start"] = location.Replace("{port}", port.ToString()).Replace("{other}", (port == 65535 ? 1 : port + 1).ToString());
        _server.Redirects["loop"] = "/redirect/loop";
        var r = WebRequest.GetText(_server.BaseUrl + "redirect/start", 5);
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        if (error == null)
        {
            Assert.Null(r.Error);
            Assert.Equal("{\"Version\":\"é1\"}", r.Text);
        }
        else
        {
            Assert.StartsWith(error, r.Error ?? "");
            Assert.Null(r.Text);
        }
    }

    [Fact]
    public async Task ARoutineWaitsOnADownloadAcrossFrames()
    {
        using var host = new HeadlessHost();
        var waiter = new SceneObject("waiter").AddComponent<DownloadWaiter>();
        waiter.StartRoutine(waiter.Wait(_server.BaseUrl + "text"));
        Assert.True(host.StepUntil(() => waiter.Request != null, maxSeconds: 1f));
        // The answer comes on the machine's time, not the game's: a busy machine may take longer
        // than any number of headless frames.
        await waiter.Request!.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(host.StepUntil(() => waiter.Finished, maxSeconds: 1f));
        Assert.Equal("{\"Version\":\"é1\"}", waiter.Request!.Text);
    }
}
