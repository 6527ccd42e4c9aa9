/*
 * Runs WebRequest against a small HTTP server on the loopback interface and against files in a
 * temporary folder. The constructor starts the listener and Serve answers by path, each path
 * standing for one behaviour such as a delay, a redirect or a long body. A test starts its
 * requests, then Pump runs frames until they are done, because results become visible only in a
 * frame. xUnit makes a new instance for each test, so each has its own port and folder, and
 * Dispose takes them down.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zibworks.Engine.Net;
using WebRequest = Zibworks.Engine.Net.WebRequest;

namespace Zibworks.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string baseUrl;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zibworks-net-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        // Port 0 lets the system choose a free port. HttpListener needs the number in its prefix,
        // so the port is read here and released before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        // Started after listener.Start, because the loop in Serve ends at once if the listener is
        // not listening.
        _ = Task.Run(Serve);
        Directory.CreateDirectory(dir);
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, and that is how this
            // loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request gets its own task, so the three seconds of /slow do not hold up the
            // requests sent beside it.
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                // A client that timed out or aborted can make these writes throw. The empty catch
                // lets that end this one answer and nothing else.
                try
                {
                    if (path == "/slow") await Task.Delay(3000);
                    if (path == "/missing") ctx.Response.StatusCode = 404;
                    if (path == "/redirect")
                    {
                        ctx.Response.StatusCode = 302;
                        ctx.Response.RedirectLocation = "/hello";
                    }
                    if (path == "/stream")
                    {
                        // No stated length: the size is only known by reading.
                        ctx.Response.SendChunked = true;
                        // 50 blocks of 4096 bytes make 204,800, well past the limit of 100,000
                        // used in the test.
                        for (int i = 0; i < 50; i++) await ctx.Response.OutputStream.WriteAsync(new byte[4096]);
                        ctx.Response.Close();
                        // Must not fall through: the code below sets a content length, which is
                        // too late once a chunked body has been sent.
                        return;
                    }
                    // /echo puts the request body where the others have 42, so posting 7 gives
                    // {"answer":7}. /missing and /redirect send the 42 body too, along with their
                    // status.
                    byte[] data = path == "/big" ? new byte[200_000] : Encoding.UTF8.GetBytes("{\"answer\":" + (path == "/echo" ? new StreamReader(ctx.Request.InputStream).ReadToEnd() : "42") + "}");
                    ctx.Response.ContentLength64 = data.Length;
                    await ctx.Response.OutputStream.WriteAsync(data);
                    ctx.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static bool Pump(HeadlessHost host, WebRequest r)
    {
        // Real time passes while the background work runs; the frames only publish it.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The sleep gives the background work time, and the deadline keeps a request that never
        // ends from blocking the run.
        while (!r.IsDone && DateTime.UtcNow < until) { Thread.Sleep(5); host.Frame(); }
        return r.IsDone;
    }

    [Fact]
    public void HttpGetDeliversTextOnTheMainThreadOnceAFrame()
    {
        var host = new HeadlessHost();
        int callbacks = 0;
        var r = WebRequest.Get(baseUrl + "hello").OnComplete(_ => callbacks++);
        // Long enough for the local answer to arrive, so IsDone being false shows that the result
        // waits for a frame and not for the network.
        Thread.Sleep(300);
        Assert.False(r.IsDone); // nothing changes between frames
        Assert.True(Pump(host, r));
        Assert.Null(r.Error);
        Assert.True(r.IsSuccess);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"answer\":42}", r.Text);
        Assert.Equal(1f, r.Progress);
        // Pump stops at the frame that completes the request, and by then the callback has run
        // exactly once.
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void PostSendsTheBody()
    {
        var host = new HeadlessHost();
        var r = WebRequest.Post(baseUrl + "echo", "7");
        Assert.True(Pump(host, r));
        Assert.Equal("{\"answer\":7}", r.Text);
    }

    [Fact]
    public void ErrorStatusTimeoutAndRefusedConnectionHaveErrorText()
    {
        var host = new HeadlessHost();
        var missing = WebRequest.Get(baseUrl + "missing");
        // The server waits 3 seconds before it answers, so a limit of 0.2 seconds runs out first.
        var slow = WebRequest.Get(baseUrl + "slow", timeoutSeconds: 0.2f);
        var refused = WebRequest.Get("http://127.0.0.1:1/");
        var odd = WebRequest.Get("gopher://127.0.0.1/");
        // An address without a host. Like the unsupported scheme above, it must not throw from Get
        // but finish with an error text.
        var bad = WebRequest.Get("http://");
        foreach (var r in new[] { missing, slow, refused, odd, bad }) Assert.True(Pump(host, r));
        Assert.Contains("404", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("Request timeout", slow.Error);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);
        Assert.StartsWith("Unsupported address", odd.Error);
        Assert.NotNull(bad.Error);
        Assert.False(missing.IsSuccess);
    }

    [Fact]
    public void LimitedRequestsRefuseLongAnswersAndRedirects()
    {
        var host = new HeadlessHost();
        // /big states its 200,000 bytes in the header, whereas /stream states none, so the limit
        // there can only be noticed while reading. Both must end with the same error.
        var stated = WebRequest.Get(baseUrl + "big", 0f, maxBytes: 100_000, followRedirects: false);
        var streamed = WebRequest.Get(baseUrl + "stream", 0f, maxBytes: 100_000, followRedirects: false);
        var small = WebRequest.Get(baseUrl + "hello", 0f, maxBytes: 100, followRedirects: false);
        var redirect = WebRequest.Get(baseUrl + "redirect", 0f, maxBytes: 100, followRedirects: false);
        var followed = WebRequest.Get(baseUrl + "redirect");
        foreach (var r in new[] { stated, streamed, small, redirect, followed }) Assert.True(Pump(host, r));
        Assert.StartsWith("Answer too large", stated.Error);
        Assert.StartsWith("Answer too large", streamed.Error);
        Assert.Null(stated.Bytes);
        Assert.Equal("{\"answer\":42}", small.Text);
        // With redirects off, the 302 itself is the result and counts as an error. The request
        // below follows it to /hello and gets the usual text.
        Assert.Equal(302, redirect.ResponseCode);
        Assert.Contains("302", redirect.Error);
        Assert.Equal("{\"answer\":42}", followed.Text);
    }

    [Fact]
    public void AbortEndsWithAnError()
    {
        var host = new HeadlessHost();
        var r = WebRequest.Get(baseUrl + "slow");
        host.Frame();
        // /slow is still holding back its answer, so this aborts a request that is under way.
        r.Abort();
        Assert.True(Pump(host, r));
        Assert.Equal("Request aborted", r.Error);
    }

    [Fact]
    public void FileAddressesAndPlainPathsAreRead()
    {
        var host = new HeadlessHost();
        string file = Path.Combine(dir, "manifest.txt");
        // The first three bytes are the UTF-8 byte order mark. Text drops it and gives "hi", while
        // Bytes keeps the file as it is: 3 + 2 = 5.
        File.WriteAllBytes(file, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        var byUri = WebRequest.Get(new Uri(file).AbsoluteUri);
        var byPath = WebRequest.Get(file);
        var missing = WebRequest.Get(new Uri(Path.Combine(dir, "none.txt")).AbsoluteUri);
        foreach (var r in new[] { byUri, byPath, missing }) Assert.True(Pump(host, r));
        Assert.Equal("hi", byUri.Text);
        Assert.Equal(5, byUri.Bytes.Length);
        Assert.Equal("hi", byPath.Text);
        Assert.StartsWith("Cannot read file", missing.Error);
        Assert.Null(missing.Bytes);
    }

    /// <summary>
    /// Yields the request itself, so the routine resumes only when it is done. Request must be set
    /// before the routine starts.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public WebRequest Request;
        public string Seen;
        public IEnumerator Run()
        {
            yield return Request;
            Seen = Request.Error ?? Request.Text;
        }
    }

    [Fact]
    public void ARoutineCanWaitOnARequest()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.Request = WebRequest.Get(baseUrl + "big");
        w.StartRoutine(w.Run());
        Assert.True(Pump(host, w.Request));
        // Pump returns as soon as the request is done; one more frame gives the routine its turn
        // to resume and fill Seen.
        host.Frame();
        Assert.Equal(200_000, w.Request.Bytes.Length);
        Assert.NotNull(w.Seen);
    }
}
