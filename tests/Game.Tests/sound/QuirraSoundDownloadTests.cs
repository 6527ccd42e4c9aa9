/*
 * Checks how QuirraSound downloads localized sound bundles: with nothing to fetch, with a failing
 * server, with a good bundle that is reused, and with replies that must not replace an installed
 * file. A loopback server records the requested paths, so tests can tell which requests were made.
 * The order of setup matters: the server comes first because its address goes into the settings,
 * then the fixture, then Watch to subscribe to the events, and then Run, which steps frames until
 * the completion event arrives.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Zibworks.Game;

namespace Zibworks.Game.Tests.sound;

public class QuirraSoundDownloadTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives Run a component on which to start the routine.
    /// </summary>
    private sealed class Runner : Behaviour { }

    /// <summary>
    /// A local web server answering every request with the given status and body; the status
    /// <see cref="CutOff"/> promises twice the body, sends it and drops the connection.
    /// </summary>
    private sealed class TestServer : IDisposable
    {
        /// <summary>
        /// Negative, so it cannot collide with a real HTTP status; the client is sent 200 instead.
        /// </summary>
        public const int CutOff = -1;
        private readonly HttpListener listener = new();
        public readonly string Url;
        /// <summary>
        /// Filled on the server's task before the answer is sent, so a path is present, in order of
        /// arrival, by the time its download completes.
        /// </summary>
        public readonly List<string> Paths = new();

        public TestServer(Func<string, (int Status, byte[] Body)> answer)
        {
            // Binding to port 0 makes the system pick a free port. HttpListener needs a definite
            // number in its prefix, so the probe reads the port and lets go of it before the
            // listener starts.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = "http://127.0.0.1:" + port;
            listener.Prefixes.Add(Url + "/");
            listener.Start();
            _ = Task.Run(async () =>
            {
                // Requests are answered one at a time. Dispose makes the pending GetContextAsync
                // throw, and the catch then ends the task.
                while (listener.IsListening)
                {
                    HttpListenerContext c;
                    try { c = await listener.GetContextAsync(); } catch { return; }
                    lock (Paths) Paths.Add(c.Request.Url.AbsolutePath);
                    var (status, body) = answer(c.Request.Url.AbsolutePath);
                    c.Response.StatusCode = status == CutOff ? 200 : status;
                    // For a cut-off body of 500 bytes the header promises 1000, so the client can
                    // tell that the transfer is incomplete.
                    c.Response.ContentLength64 = status == CutOff ? body.Length * 2 : body.Length;
                    try
                    {
                        c.Response.OutputStream.Write(body);
                        c.Response.OutputStream.Flush();
                        // The pause gives the bytes already sent time to reach the client before
                        // the connection is dropped.
                        if (status == CutOff) { Thread.Sleep(50); c.Response.Abort(); }
                        else c.Response.Close();
                    }
                    catch (HttpListenerException) { }
                }
            });
        }

        public void Dispose() { listener.Stop(); listener.Close(); }
    }

    /// <summary>
    /// Subscribe before the routine is stepped, or early events are missed. The complete list also
    /// serves as the stop signal for Run.
    /// </summary>
    private static (List<float> Progress, List<bool> Complete) Watch(QuirraSound q)
    {
        var progress = new List<float>();
        var complete = new List<bool>();
        q.OnAssetBundleProgress += progress.Add;
        q.OnAssetBundleComplete += complete.Add;
        return (progress, complete);
    }

    /// <summary>
    /// Stops at the first completion event, not at the end of the routine, and returns false if
    /// none comes within 20 seconds. The list must be empty on entry: with an old entry in it, the
    /// loop would be skipped and true returned without a single frame.
    /// </summary>
    private static bool Run(SoundFixture f, IEnumerator routine, List<bool> complete)
    {
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        runner.StartRoutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (complete.Count == 0 && DateTime.UtcNow < deadline) { f.Host.Frame(); Thread.Sleep(1); }
        return complete.Count > 0;
    }

    [Fact]
    public void WithNoLocalizedCategoryItCompletesAtOnceWithoutARequest()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        var (progress, complete) = Watch(q);
        var routine = q.DownloadAssetBundle();
        // The first MoveNext returns false, so the routine ends without yielding and both events
        // have been raised by then; no frames are needed.
        Assert.False(routine.MoveNext());
        Assert.Equal(new[] { 1f }, progress);
        Assert.Equal(new[] { true }, complete);
    }

    [Fact]
    public void AFailingDownloadCompletesWithFalseAndFallsBackToTheDefaultLanguage()
    {
        using var server = new TestServer(_ => (404, "not here"u8.ToArray()));
        // Removing the closing brace lets more keys be appended before the object is closed again.
        // TrimEnd strips all trailing braces, so the base settings must not end in a nested
        // object.
        string settings = SoundFixture.DesktopSettings.TrimEnd('}') +
            ", \"UseLocalizedVO\": true, \"DefaultAudioPath\": \"fr\", \"DownloadURL\": \"" + server.Url + "\" }";
        using var f = new SoundFixture(settingsJson: settings);
        var q = QuirraSound.instance;
        var before = q.BundleVO;
        var (progress, complete) = Watch(q);
        Assert.True(Run(f, q.DownloadAssetBundle(), complete));
        Assert.Equal(new[] { false }, complete);
        Assert.Equal("fr", q.VOLanguage);
        // Same compares references: the failure must leave the very bundle object that was in use
        // before, not an equal reload.
        Assert.Same(before, q.BundleVO);
        // The exact list also shows that the 404 was not retried before completion was reported.
        Assert.Equal(new[] { "/AssetBundles/1/Desktop/fr_vo" }, server.Paths);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.False(File.Exists(SoundFixture.BundleFile(f.Root + "/persistent", "vo", "fr")));
        Assert.Contains(f.Log.Texts, t => t.Contains("Download Failed: " + server.Url + "/AssetBundles/1/Desktop/fr_vo"));
    }

    [Fact]
    public void ADownloadedBundleIsSavedReloadedAndUsedNextTimeWithoutARequest()
    {
        var fr = SoundFixture.BundleBytes("vo", new[] { "Game/bonjour.wav" }, new() { ["bonjour"] = 0.3f }, Array.Empty<string>(), "fr");
        using var server = new TestServer(path => path.EndsWith("fr_vo") ? (200, fr) : (404, Array.Empty<byte>()));
        string settings = SoundFixture.DesktopSettings.TrimEnd('}') +
            ", \"UseLocalizedVO\": true, \"DefaultAudioPath\": \"fr\", \"DownloadURL\": \"" + server.Url + "\" }";
        using var f = new SoundFixture(settingsJson: settings);
        var q = QuirraSound.instance;
        // The set is loaded before the download and not again afterwards, so the clip found below
        // shows that completing the download reloads it.
        q.LoadVOSet(QuirraSoundVO.Game);
        var (progress, complete) = Watch(q);
        Assert.True(Run(f, q.DownloadAssetBundle(), complete));
        Assert.Equal(new[] { true }, complete);
        Assert.Equal(new[] { "bonjour" }, q.StoredVOSets["Game"].Keys);
        Assert.Equal(0.3f, q.StoredVOSets["Game"]["bonjour"].Length, 3);
        Assert.True(File.Exists(SoundFixture.BundleFile(f.Root + "/persistent", "vo", "fr")));

        // Without this the entry from the first download would make Run return at once.
        complete.Clear();
        Assert.True(Run(f, q.DownloadAssetBundle(), complete));
        Assert.Equal(new[] { true }, complete);
        // One path after two downloads: the second was served from the saved file.
        Assert.Single(server.Paths);
    }

    [Theory]
    [InlineData("cut off")]
    [InlineData("error page")]
    [InlineData("archive without manifest")]
    [InlineData("damaged entry")]
    public void ABadDownloadLeavesTheInstalledBundleAsItWas(string reply)
    {
        // These bytes serve both as the installed bundle and as the source of two bad replies. Cut
        // off, a bundle of 1000 bytes is sent as 500 with a promised length of 1000, its true
        // size. The default arm sends a readable archive built for the sfx category where vo is
        // expected. Any path other than fr_vo gets 404.
        var fr = SoundFixture.BundleBytes("vo", new[] { "Game/bonjour.wav" }, new() { ["bonjour"] = 0.3f }, Array.Empty<string>(), "fr");
        (int, byte[]) Answer(string path) => !path.EndsWith("fr_vo") ? (404, Array.Empty<byte>()) : reply switch
        {
            "cut off" => (TestServer.CutOff, fr[..(fr.Length / 2)]),
            "error page" => (200, "<html>try again later</html>"u8.ToArray()),
            "damaged entry" => (200, WrongChecksums(fr)),
            _ => (200, SoundFixture.BundleBytes("sfx", new[] { "Game/other.wav" }, new(), Array.Empty<string>(), "fr")),
        };
        using var server = new TestServer(Answer);
        // Effects have no copy anywhere, so the routine downloads every localized category, voice included.
        string settings = SoundFixture.DesktopSettings.TrimEnd('}') +
            ", \"UseLocalizedVO\": true, \"UseLocalizedSFX\": true, \"DefaultAudioPath\": \"fr\", \"DownloadURL\": \"" + server.Url + "\" }";
        using var f = new SoundFixture(settingsJson: settings);
        string installed = SoundFixture.BundleFile(f.Root + "/persistent", "vo", "fr");
        Directory.CreateDirectory(Path.GetDirectoryName(installed));
        // The good file must be in place before the download starts, so that there is something a
        // bad reply could overwrite.
        File.WriteAllBytes(installed, fr);
        var q = QuirraSound.instance;
        var (_, complete) = Watch(q);
        Assert.True(Run(f, q.DownloadAssetBundle(), complete));

        Assert.Equal(new[] { false }, complete);
        // The failed sfx request comes first and does not stop the voice request, so the bad reply
        // is really delivered.
        Assert.Equal(new[] { "/AssetBundles/1/Desktop/fr_sfx", "/AssetBundles/1/Desktop/fr_vo" }, server.Paths);
        Assert.Equal(fr, File.ReadAllBytes(installed));
        // Slashes are unified because the two paths may use different separators on Windows.
        Assert.Equal(installed.Replace('\\', '/'), q.BundleVO.Name.Replace('\\', '/'));
        // Loading a set shows that the old bundle can still be read, beyond its bytes being
        // unchanged on disk.
        q.LoadVOSet(QuirraSoundVO.Game);
        Assert.Equal(new[] { "bonjour" }, q.StoredVOSets["Game"].Keys);
        Assert.Equal("fr", q.VOLanguage);
    }

    /// <summary>The archive with every entry's checksum changed, in the local and the central headers.</summary>
    private static byte[] WrongChecksums(byte[] zip)
    {
        // Works on a copy, since the caller also installs and compares the intact bytes.
        var b = (byte[])zip.Clone();
        // The bound keeps the furthest index used, i + 16, inside the array.
        for (int i = 0; i + 20 < b.Length; i++)
        {
            if (b[i] != 'P' || b[i + 1] != 'K') continue;
            // A ZIP local header starts with PK 3 4 and holds its CRC at offset 14; a central one
            // starts with PK 1 2 and holds it at offset 16. Inverting one byte is certain to
            // change the checksum while sizes and offsets stay valid, so the archive still opens
            // and the damage shows only when an entry is verified.
            if (b[i + 2] == 3 && b[i + 3] == 4) b[i + 14] ^= 0xFF;
            else if (b[i + 2] == 1 && b[i + 3] == 2) b[i + 16] ^= 0xFF;
        }
        return b;
    }

    [Fact]
    public void StreamingFileCheckReportsWhetherTheFileCanBeRead()
    {
        using var f = new SoundFixture();
        var q = QuirraSound.instance;
        // The routine is stepped by hand here, without frames, and the property is read only once
        // it has ended.
        var check = q.CheckStreamingFileExists(SoundFixture.BundleFile(f.Root + "/StreamingAssets", "sfx"));
        while (check.MoveNext()) Thread.Sleep(1);
        Assert.True(q.StreamingAssetsFileExists);
        // Runs second on purpose of order: the property is true from the first check, so a missing
        // file must actively set it back to false.
        check = q.CheckStreamingFileExists(f.Root + "/StreamingAssets/none");
        while (check.MoveNext()) Thread.Sleep(1);
        Assert.False(q.StreamingAssetsFileExists);
    }
}
