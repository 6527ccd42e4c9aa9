using System.Net.Http;
using System.Text;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Net;

/// <summary>
/// A web request for an http(s) or file:// address. The work happens in the background; what the game
/// sees (<see cref="IsDone"/>, <see cref="Progress"/>, <see cref="Error"/>, the received bytes and the
/// completion callback) changes only on the main thread, once per frame before the updates, so a
/// routine can simply <c>yield return request</c>. A request that failed has an <see cref="Error"/>
/// text; one that succeeded has none (null). There is no time limit unless <see cref="Timeout"/> is set.
/// </summary>
public sealed class WebRequest : IWait
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // For requests that must stay on the host they were sent to: a redirect is an answer like any other.
    private static readonly HttpClient noRedirectClient = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private readonly object gate = new();
    private readonly HttpMethod method;
    private readonly byte[] body;
    private readonly string contentType;
    private readonly long maxBytes;
    private readonly bool followRedirects = true;

    // Written by the background work, under the gate; copied to the public state on the main thread.
    private long received, expected = -1;
    private bool finished;
    private string finishError;
    private byte[] finishBytes;
    private long finishCode;
    private bool timedOut, aborted;

    private Action<WebRequest> onComplete;

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Fraction 0..1 received; stays 0 until done when the size is not known in advance.</summary>
    public float Progress { get; private set; }
    public string Error { get; private set; }
    public bool IsSuccess => IsDone && Error == null;
    /// <summary>The HTTP status code (200 for a file that was read; 0 when no answer came).</summary>
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; }
    /// <summary>The received bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => Bytes == null ? null : DecodeText(Bytes);
    /// <summary>Seconds the request may take in all; 0 is no limit. Set before the first frame passes.</summary>
    public float Timeout { get; set; }

    bool IWait.KeepWaiting => !IsDone;

    private WebRequest(string url, HttpMethod method, byte[] body, string contentType, float timeout,
        long maxBytes = 0, bool followRedirects = true)
    {
        Url = url;
        this.method = method;
        this.body = body;
        this.contentType = contentType;
        this.maxBytes = Math.Max(0, maxBytes);
        this.followRedirects = followRedirects;
        Timeout = timeout;
    }

    /// <summary>Starts a GET of <paramref name="url"/> (http, https or file).</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0f) => Start(new WebRequest(url, HttpMethod.Get, null, null, timeoutSeconds));

    /// <summary>
    /// A GET of an http(s) address for outside services: an answer longer than <paramref name="maxBytes"/>
    /// (0: no limit) fails with "Answer too large" as soon as it passes the limit, and with
    /// <paramref name="followRedirects"/> false a redirect fails as an HTTP error instead of being followed.
    /// </summary>
    public static WebRequest Get(string url, float timeoutSeconds, long maxBytes, bool followRedirects) =>
        Start(new WebRequest(url, HttpMethod.Get, null, null, timeoutSeconds, maxBytes, followRedirects));

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream", float timeoutSeconds = 0f) =>
        Start(new WebRequest(url, HttpMethod.Post, body ?? Array.Empty<byte>(), contentType, timeoutSeconds));

    public static WebRequest Post(string url, string text, string contentType = "application/json", float timeoutSeconds = 0f) =>
        Post(url, Encoding.UTF8.GetBytes(text ?? ""), contentType, timeoutSeconds);

    /// <summary>Runs <paramref name="action"/> on the main thread when the request is done (at once if it already is).</summary>
    public WebRequest OnComplete(Action<WebRequest> action)
    {
        if (IsDone) Call(action);
        else onComplete += action;
        return this;
    }

    /// <summary>Gives up on the request: it finishes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        lock (gate)
        {
            aborted = true;
            // Whatever the background work has done but not yet published is dropped.
            finished = true;
            finishError = "Request aborted";
            finishBytes = null;
            finishCode = 0;
        }
        cancel.Cancel();
    }

    private static WebRequest Start(WebRequest r)
    {
        WebRequests.Add(r);
        if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri))
        {
            r.Fail("Malformed address: " + r.Url, 0);
            return r;
        }
        if (uri.IsFile) _ = Task.Run(() => r.ReadFile(uri));
        else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) _ = Task.Run(() => r.Fetch(uri));
        else r.Fail("Unsupported address: " + r.Url, 0);
        return r;
    }

    private void ReadFile(Uri uri)
    {
        string path = uri.LocalPath;
        try
        {
            if (maxBytes > 0 && new FileInfo(path).Length > maxBytes)
            {
                Fail(TooLarge(), 0);
                return;
            }
            byte[] data = File.ReadAllBytes(path);
            Succeed(data, 200);
        }
        catch (Exception e)
        {
            // Any failure must finish the request, or a routine waiting on it waits for ever.
            Fail("Cannot read file: " + path + " (" + e.Message + ")", 0);
        }
    }

    private async Task Fetch(Uri uri)
    {
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            var http = followRedirects ? client : noRedirectClient;
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            long? length = response.Content.Headers.ContentLength;
            if (maxBytes > 0 && length > maxBytes)
            {
                Fail(TooLarge(), (int)response.StatusCode);
                return;
            }
            lock (gate) expected = length ?? -1;
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel.Token)) > 0)
            {
                buffer.Write(chunk, 0, n);
                lock (gate) received += n;
                // A body without a stated length is cut off here rather than read into memory to the end.
                if (maxBytes > 0 && buffer.Length > maxBytes)
                {
                    Fail(TooLarge(), (int)response.StatusCode);
                    return;
                }
            }
            int code = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) Succeed(buffer.ToArray(), code);
            else Fail("HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase, code, buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            bool wasTimeout;
            lock (gate) wasTimeout = timedOut && !aborted;
            Fail(wasTimeout ? "Request timeout" : "Request aborted", 0);
        }
        catch (HttpRequestException e)
        {
            Fail("Cannot connect to destination host: " + uri.Host + " (" + e.Message + ")", 0);
        }
        catch (Exception e)
        {
            Fail("Request failed: " + e.Message, 0);
        }
    }

    private string TooLarge() => "Answer too large: more than " + maxBytes + " bytes";

    private void Succeed(byte[] data, long code)
    {
        lock (gate)
        {
            if (finished) return; // aborted meanwhile
            finishBytes = data;
            finishCode = code;
            finished = true;
        }
    }

    private void Fail(string error, long code, byte[] data = null)
    {
        lock (gate)
        {
            if (finished) return;
            finishError = error;
            finishCode = code;
            finishBytes = data;
            finished = true;
        }
    }

    private float startedAt = -1f;

    /// <summary>Main thread, once a frame: publishes what the background work has done. True when finished.</summary>
    internal bool Poll()
    {
        if (IsDone) return true;
        if (startedAt < 0f) startedAt = Time.RealElapsed;
        bool done;
        lock (gate)
        {
            done = finished;
            if (!done && expected > 0) Progress = Math.Clamp((float)received / expected, 0f, 1f);
            if (!done && Timeout > 0f && Time.RealElapsed - startedAt >= Timeout && !timedOut)
            {
                timedOut = true;
                cancel.Cancel();
            }
            if (done)
            {
                Error = finishError;
                Bytes = finishBytes;
                ResponseCode = finishCode;
            }
        }
        if (!done) return false;
        Progress = 1f;
        IsDone = true;
        cancel.Dispose();
        var callbacks = onComplete;
        onComplete = null;
        Call(callbacks);
        return true;
    }

    private void Call(Action<WebRequest> action)
    {
        if (action == null) return;
        try { action(this); }
        catch (Exception e) { Log.Exception(e, "Web request callback for " + Url); }
    }

    private static string DecodeText(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    internal void AbandonOnReset()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        onComplete = null;
    }
}

/// <summary>The running requests, polled once per frame before the updates.</summary>
internal static class WebRequests
{
    private static readonly List<WebRequest> running = new();
    private static readonly Action poll = Poll;
    private static bool hooked;

    internal static void Add(WebRequest r)
    {
        if (!hooked)
        {
            hooked = true;
            Runtime.AddSystem(FramePhase.BeforeUpdate, poll);
            Runtime.Resetting += Reset;
        }
        running.Add(r);
    }

    private static void Poll()
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Poll())
            {
                running.RemoveAt(i);
                i--;
            }
        }
    }

    internal static int Count => running.Count;

    private static void Reset()
    {
        foreach (var r in running) r.AbandonOnReset();
        running.Clear();
    }
}
