/*
 * Gives the speech tests spoken input and a decoder to hear it with. Text goes through flite or
 * espeak-ng, and through sox where the pitch is raised, into a WAV file, which is loaded, kept in
 * memory and handed to the shared decoder by Recognise. The decoder is built on first use from the
 * model bundle, and MissingTool lets a test skip before it asks for a voice whose program is
 * absent.
 */
using System.Diagnostics;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>
/// Shared by the speech tests: the shipped model bundle, one decoder with the voice phrases, and
/// synthetic recordings made on demand with the system's speech synthesisers into a temp folder.
/// </summary>
public static class SpeechFixture
{
    /// <summary>
    /// Upper case, because tests compare the accepted phrase with the spoken text in capitals:
    /// "good job" must come back as GOOD JOB.
    /// </summary>
    public static readonly string[] Phrases =
    {
        "GO", "FORWARD", "FORWARDS", "BACK", "BACKWARD", "BACKWARDS", "REVERSE", "ACTION", "TEST", "BOOST",
        "GOOD WORK", "GREAT WORK", "GOOD JOB", "I LOVE YOU", "UP", "DOWN",
    };

    public const string Graph = "sampleDG";
    public static string BundleFolder => Path.Combine(Folders.StreamingAssets, "sonriB2sQT-nnet3chain-en-us");

    /// <summary>
    /// The process id keeps two test runs on one machine from sharing recordings.
    /// </summary>
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "zib-speech-tests-" + Environment.ProcessId);
    private static readonly Dictionary<string, short[]> cache = new();
    private static PhraseDecoder decoder;

    /// <summary>Why recordings cannot be made here, or null.</summary>
    public static string MissingTool(string tool) =>
        File.Exists("/usr/bin/" + tool) || File.Exists("/usr/local/bin/" + tool) ? null : tool + " is not installed; speech test skipped";

    public static PhraseDecoder Decoder
    {
        get
        {
            if (decoder != null) return decoder;
            var bundle = ModelBundle.Open(BundleFolder, out var error);
            Assert.True(bundle != null, error);
            decoder = PhraseDecoder.Create(bundle, libraryLog: false, out error);
            Assert.True(decoder != null, error);
            Assert.True(decoder.AddGraph(Graph, Phrases, out error), error);
            Assert.True(decoder.UseGraph(Graph));
            return decoder;
        }
    }

    /// <summary>"flite:VOICE", "flite:VOICE:CENTS" (raised with sox, a child-like voice) or "espeak-ng:VOICE:SPEED" saying the text, as 16 kHz mono.</summary>
    public static short[] Say(string voice, string text)
    {
        string key = voice + "|" + text;
        // Held while synthesising too, so parallel callers of Say cannot write one file at once.
        // Callers get the cached array itself and must not change it.
        lock (cache)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            s = WavAudio.Load16kMono(SayToFile(voice, text));
            cache[key] = s;
            return s;
        }
    }

    public static string SayToFile(string voice, string text)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, (voice + "-" + text).Replace(':', '_').Replace(' ', '_').Replace('+', '_') + ".wav");
        if (File.Exists(path)) return path;
        var parts = voice.Split(':');
        var psi = parts[0] == "flite"
            ? new ProcessStartInfo("flite") { ArgumentList = { "-voice", parts[1], "-t", text, "-o", path } }
            : new ProcessStartInfo("espeak-ng") { ArgumentList = { "-v", parts[1], "-s", parts.Length > 2 ? parts[2] : "150", "-w", path, text } };
        bool raise = parts[0] == "flite" && parts.Length > 2;
        string said = raise ? path + ".plain.wav" : path;
        // Works because the output path is flite's last argument: for flite:slt:900 flite writes
        // the plain file, and sox raises that by 900 cents into path.
        if (raise) psi.ArgumentList[psi.ArgumentList.Count - 1] = said;
        Run(psi);
        if (raise) Run(new ProcessStartInfo("sox") { ArgumentList = { "-D", said, path, "pitch", parts[2] } });
        Assert.True(File.Exists(path), "could not synthesise " + text + " with " + voice);
        return path;
    }

    /// <summary>
    /// The exit code is not looked at here; SayToFile judges success by whether the file exists.
    /// </summary>
    private static void Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi);
        p.WaitForExit(20000);
    }

    public static DecodeOutcome Recognise(short[] samples) =>
        UtteranceProcessor.Run(Decoder, samples, new[] { 8f, 1f, 1f }).Final;
}
