using System.Net;
using System.Text;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// A download in the background. Routines poll it once per frame (or yield it: it is a wait
/// condition that holds until the download ends). Failures end with <see cref="Error"/> set, never an exception.
/// </summary>
public sealed class WebRequest : IWaitCondition
{
    public const float DefaultTimeoutSeconds = 30f;
    /// <summary>Redirects followed before a download gives up.</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed by hand, so each hop can be checked before it is asked for.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private string? _text;
    private Encoding _encoding = Encoding.UTF8;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>Ends when the download does, with or without an error (never faults), for code that waits off the frame loop.</summary>
    public Task Completion => _completion.Task;
    /// <summary>Null on success; otherwise a short human-readable reason.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>The body decoded by its declared character set (UTF-8 when none); null until done or on failure.</summary>
    public string? Text
    {
        get
        {
            if (_text != null || Bytes == null || Error != null) return _text;
            return _text = _encoding.GetString(Bytes).TrimStart('\uFEFF');
        }
    }

    bool IWaitCondition.KeepWaiting => !_done;

    private WebRequest(string url) { Url = url; }

    /// <summary>Downloads text; a body longer than maxBytes (when above 0) ends the download with an error.</summary>
    public static WebRequest GetText(string url, float timeoutSeconds = DefaultTimeoutSeconds, long maxBytes = 0) => Start(url, timeoutSeconds, maxBytes);
    /// <summary>Downloads bytes; a body longer than maxBytes (when above 0) ends the download with an error.</summary>
    public static WebRequest GetBytes(string url, float timeoutSeconds = DefaultTimeoutSeconds, long maxBytes = 0) => Start(url, timeoutSeconds, maxBytes);

    /// <summary>Stops the download; it ends with the error "aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private static WebRequest Start(string url, float timeoutSeconds, long maxBytes)
    {
        var r = new WebRequest(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.Finish(error: $"not an http or https address: '{url}'");
            return r;
        }
        if (!float.IsFinite(timeoutSeconds) || timeoutSeconds <= 0) timeoutSeconds = DefaultTimeoutSeconds;
        // Even the start of a request (pool, headers, connect) stays off the caller's frame.
        _ = Task.Run(() => r.Run(uri, TimeSpan.FromSeconds(timeoutSeconds), maxBytes));
        return r;
    }

    private async Task Run(Uri uri, TimeSpan timeout, long maxBytes)
    {
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        try
        {
            var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            for (int hops = 0; IsRedirect(response.StatusCode); hops++)
            {
                Uri? next = null;
                string? refused = hops >= MaxRedirects ? $"more than {MaxRedirects} redirects" : CheckRedirect(uri, response, out next);
                if (refused != null)
                {
                    StatusCode = (int)response.StatusCode;
                    response.Dispose();
                    Finish(refused);
                    return;
                }
                response.Dispose();
                uri = next!;
                response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            }
            using var _ = response;
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            byte[]? bytes;
            if (maxBytes <= 0) bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            else if (response.Content.Headers.ContentLength > maxBytes) bytes = null;
            else bytes = await ReadCapped(response.Content, maxBytes, linked.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish($"the answer is larger than {maxBytes} bytes");
                return;
            }
            if (response.Content.Headers.ContentType?.CharSet is string cs)
            {
                try { _encoding = Encoding.GetEncoding(cs.Trim('"')); } catch (ArgumentException) { }
            }
            Bytes = bytes;
            Finish(null);
        }
        catch (OperationCanceledException)
        {
            Finish(_cancel.IsCancellationRequested ? "aborted" : $"timed out after {timeout.TotalSeconds:0.##} s");
        }
        catch (HttpRequestException e)
        {
            Finish($"cannot download: {e.Message}");
        }
        catch (Exception e)
        {
            Finish($"download failed: {e.Message}");
        }
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// Null when the redirect may be followed, with the address to follow; otherwise why not. A
    /// redirect stays on the host that was asked: the same scheme and port, or the move from http
    /// to https; anything else (another host, a downgrade, a file or custom scheme) is refused.
    /// </summary>
    internal static string? CheckRedirect(Uri from, HttpResponseMessage response, out Uri? next)
    {
        next = null;
        string? location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
        if (string.IsNullOrWhiteSpace(location)) return $"HTTP {(int)response.StatusCode} redirect without an address";
        location = location.Trim();
        if (!Uri.TryCreate(from, location, out var target))
        {
            // Name what it tried to reach without repeating an address that would not parse.
            int colon = location.IndexOf(':');
            string scheme = colon > 0 && location[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') ? location[..colon] : "";
            return scheme.Length > 0 ? $"refused a redirect to the scheme '{Clip(scheme)}'" : "refused a redirect to an address that cannot be read";
        }
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
            return $"refused a redirect to the scheme '{Clip(target.Scheme)}'";
        if (!string.Equals(target.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase))
            return $"refused a redirect to another host ('{Clip(target.IdnHost)}')";
        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
            return "refused a redirect from https to http";
        if (target.Scheme == from.Scheme && target.Port != from.Port)
            return $"refused a redirect to another port ({target.Port})";
        next = target;
        return null;
    }

    private static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";

    /// <summary>The body, or null as soon as it grows past the cap (the rest is never read).</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private void Finish(string? error)
    {
        Error = error;
        if (error != null) Bytes = null;
        _done = true; // last: readers that see IsDone see the fields above
        _cancel.Dispose();
        _completion.TrySetResult();
    }

    public override string ToString() => $"WebRequest {Url} ({(IsDone ? Error ?? "done" : "running")})";
}
