/*
 * Covers two awkward ends of a file request: an abort that comes after the background read has
 * finished, and an address that cannot be turned into a path. Both start a WebRequest, run frames
 * through Pump until it is done and then look at its error.
 */
using WebRequest = Zibworks.Engine.Net.WebRequest;

namespace Zibworks.Engine.Tests.Net;

public class FileRequestEdgeTests
{
    /// <summary>
    /// Returns false when ten seconds pass without an end, so a stuck request fails the assertion
    /// instead of hanging the run.
    /// </summary>
    private static bool Pump(HeadlessHost host, WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) { Thread.Sleep(5); host.Frame(); }
        return r.IsDone;
    }

    [Fact]
    public void AbortedFileReadEndsAbortedEvenWhenTheReadWasFaster()
    {
        var host = new HeadlessHost();
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "hello");
        try
        {
            var r = WebRequest.Get(new Uri(file).AbsoluteUri);
            Thread.Sleep(100); // the read is done in the background, not yet published
            // No frame has run yet, so the result is still unpublished. The abort must win over
            // it, leaving the error set and Bytes null.
            r.Abort();
            Assert.True(Pump(host, r));
            Assert.Equal("Request aborted", r.Error);
            Assert.Null(r.Bytes);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void FileAddressThatCannotBeAPathStillFinishesWithAnError()
    {
        var host = new HeadlessHost();
        // %00 decodes to a NUL character, which no path may contain. The failure has to arrive as
        // an error on a finished request, not as an exception here or a request that never ends.
        var r = WebRequest.Get("file:///tmp/zibworks%00nothing");
        Assert.True(Pump(host, r));
        Assert.NotNull(r.Error);
        Assert.False(r.IsSuccess);
    }
}
