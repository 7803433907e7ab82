/*
 * Runs an HttpListener on a loopback port and answers requests from a table of handlers that tests
 * fill through Serve and Redirect. The constructor starts the accept loop, which gives each
 * request its own task, so a slow route does not hold up the next. Test and request threads share
 * the routes and hit counts, hence the concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace StuntCycle.Tests.Http;

/// <summary>A small HTTP server on 127.0.0.1 and a free port, with routes a test can change between runs.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys carry the leading slash of AbsolutePath: Serve("a/b", ...) stores "/a/b", and a query
    /// string plays no part. Registering a path again replaces its handler.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpListenerResponse, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    public string BaseUrl { get; }

    public TestHttpServer()
    {
        BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose; the probe must stop before the caller can bind that
        // port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>An address on the loopback interface where nothing listens.</summary>
    public static string RefusedUrl(string path) => $"http://127.0.0.1:{FreePort()}/{path}";

    public string Url(string path) => BaseUrl + path;
    public int Hits(string path) => _hits.TryGetValue("/" + path, out int n) ? n : 0;

    public void Serve(string path, byte[] body) => _routes["/" + path] = res => Write(res, body);
    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));
    /// <summary>
    /// The handler must close the response itself; its token is cancelled by Dispose.
    /// </summary>
    public void Serve(string path, Func<HttpListenerResponse, CancellationToken, Task> handler) => _routes["/" + path] = res => handler(res, _stop.Token);

    /// <summary>Answers the path with a redirect to the location, written as given.</summary>
    public void Redirect(string path, string location) => _routes["/" + path] = res =>
    {
        res.StatusCode = 302;
        res.RedirectLocation = location;
        res.Close();
        return Task.CompletedTask;
    };

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this pending wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var res = ctx.Response;
                string path = ctx.Request.Url!.AbsolutePath;
                // Counted before the lookup, so 404s and failing handlers count too.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                try
                {
                    if (_routes.TryGetValue(path, out var route)) await route(res);
                    else { res.StatusCode = 404; res.Close(); }
                }
                catch (Exception) { try { res.Abort(); } catch (Exception) { } }
            });
        }
    }

    public static async Task Write(HttpListenerResponse res, byte[] body)
    {
        // The length must be set before the first write sends the headers.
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
