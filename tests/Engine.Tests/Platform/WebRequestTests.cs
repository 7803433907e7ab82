/*
 * Runs WebRequest against a local HTTP server that each test instance starts in its field and
 * shuts down in Dispose. The constructor registers the shared routes: text, bytes, large bodies
 * and a slow answer. The redirect test adds its own. Most tests start a download and pass it to
 * Finish, which blocks until Completion ends, then read the error, status and body. The last test
 * has DownloadWaiter yield on a request inside a headless host, so the frame loop must be stepped
 * to resume it.
 */
using System.Collections;
using System.Text;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Tests.Http;
using WebRequest = StuntCycle.Engine.Platform.WebRequest;

namespace StuntCycle.Engine.Tests.Platform;

/// <summary>A routine that waits on a download, as the game's own code does.</summary>
internal sealed class DownloadWaiter : Behaviour
{
    public WebRequest? Request;
    public int FramesWaited;
    public bool Finished;

    /// <summary>
    /// Publishes the request before yielding it, so a test can pick it up while the routine is
    /// still suspended. Finished turns true only once the routine is resumed after the yield.
    /// </summary>
    public IEnumerator Wait(string url)
    {
        Request = WebRequest.GetText(url, 5f);
        yield return Request;
        Finished = true;
    }

    protected internal override void OnUpdate() { if (!Finished) FramesWaited++; }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly TestHttpServer _server = new();

    public WebRequestTests()
    {
        // The é takes two bytes in UTF-8, so a body decoded with a single-byte charset would fail
        // the text comparison.
        _server.Serve("text", (res, _) =>
        {
            res.ContentType = "application/json; charset=utf-8";
            return TestHttpServer.Write(res, Encoding.UTF8.GetBytes("{\"Version\":\"é1\"}"));
        });
        _server.Serve("bytes", [0, 1, 2, 255]);
        _server.Serve("big", new byte[20 << 20]);
        _server.Serve("bigchunked", async (res, stop) =>
        {
            res.SendChunked = true;
            // 320 writes of 64 KiB make 20 MiB, the same size as "big", but chunked sending
            // declares no length up front.
            for (int i = 0; i < 20 * 16; i++) await res.OutputStream.WriteAsync(new byte[64 << 10], stop);
            res.Close();
        });
        _server.Serve("slow", async (res, stop) =>
        {
            // Three seconds is well past the 0.3 s timeout of the "slow" row, so the client has to
            // give up first.
            await Task.Delay(3000, stop);
            await TestHttpServer.Write(res, [1]);
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Blocks for at most 10 s, longer than the 5 s timeouts used here, so a request that never
    /// completes fails the test instead of hanging it.
    /// </summary>
    private static WebRequest Finish(WebRequest r)
    {
        Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(10)), "the download never ended");
        Assert.True(r.IsDone);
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
        // A colon marks a full address, which is used as it stands; "missing" and "slow" become
        // paths on the test server.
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
            // The only row that fits is "bytes" with a cap of 4, hence the fixed length.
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
        // {other} becomes the next port up, or 1 when the server sits on 65535, because 65536 is
        // not a valid port.
        _server.Redirect("redirect/start", location.Replace("{port}", port.ToString()).Replace("{other}", (port == 65535 ? 1 : port + 1).ToString()));
        // This route points at itself, so following it ends only when the redirect limit stops it.
        _server.Redirect("redirect/loop", "/redirect/loop");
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
        // The routine has to run up to its yield before there is a request whose Completion can be
        // awaited.
        Assert.True(host.StepUntil(() => waiter.Request != null, maxSeconds: 1f));
        // The answer comes on the machine's time, not the game's: a busy machine may take longer
        // than any number of headless frames.
        await waiter.Request!.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        // A completed download does not finish the routine by itself: the host must step again for
        // the code after the yield to run.
        Assert.True(host.StepUntil(() => waiter.Finished, maxSeconds: 1f));
        Assert.Equal("{\"Version\":\"é1\"}", waiter.Request!.Text);
    }
}
