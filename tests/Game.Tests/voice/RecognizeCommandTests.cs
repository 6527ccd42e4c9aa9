/*
 * Runs the "recognize" command as a user would and checks its exit code, its tab-separated output
 * and its error text. Run hands the arguments to ProgramRun.Capture and gets back all three.
 * Recordings come from the flite speech synthesiser through Say, or are written by the test as
 * silence or garbage, and live in a temporary folder that is deleted even when an assertion fails.
 * Support scripts and measuring tools read this output, so its columns are a contract.
 */
using System.Diagnostics;

namespace Zibworks.Game.Tests.voice;

public class RecognizeCommandTests
{
    /// <summary>
    /// Speaks the text into a file named after it, "good job" becoming good_job.wav, and returns
    /// the path; the assertions on the first column rely on that naming.
    /// </summary>
    private static string Say(string dir, string text)
    {
        string path = Path.Combine(dir, text.Replace(' ', '_') + ".wav");
        // Each ArgumentList entry arrives as one argument, so a phrase with a space needs no
        // quotes.
        var psi = new ProcessStartInfo("flite") { ArgumentList = { "-voice", "rms", "-t", text, "-o", path }, RedirectStandardError = true };
        using var p = Process.Start(psi);
        p.WaitForExit(20000);
        return path;
    }

    private static (int Rc, string Out, string Err) Run(params string[] args) => ProgramRun.Capture(args);

    [Theory]
    [InlineData(VoiceEngines.PocketSphinx)]
    [InlineData(VoiceEngines.Classifier)]
    [InlineData(VoiceEngines.Both)]
    public void PrintsFilePhraseAndConfidencePerFile(string engine)
    {
        Assert.SkipUnless(File.Exists("/usr/bin/flite"), "flite is not installed (tools/setup-system.sh installs it)");
        var dir = Directory.CreateTempSubdirectory("zib-recognize-");
        try
        {
            string phrase = Say(dir.FullName, "good job"), other = Say(dir.FullName, "banana sandwich");
            var (rc, output, err) = Run("recognize", "--engine", engine, phrase, other);
            Assert.Equal(0, rc);
            // Empty entries are removed between lines only. The split on tabs keeps them, so an
            // empty phrase still counts as a column.
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
            Assert.Equal(2, lines.Count);
            Assert.All(lines, l => Assert.Equal(3, l.Length)); // support scripts read exactly three columns
            // The timing goes to the error stream, which leaves the standard output to the result
            // lines.
            Assert.Matches(@"(?m)^real-time factor: \d+\.\d{3} \(", err);
            Assert.Equal(new[] { "good_job.wav", "GOOD JOB" }, lines[0][..2]);
            Assert.True(double.Parse(lines[0][2], System.Globalization.CultureInfo.InvariantCulture) >= 0.5);
            // Speech that matches no phrase still gets its line, with the phrase left empty, and
            // does not make the exit code non-zero.
            Assert.Equal(new[] { "banana_sandwich.wav", "" }, lines[1][..2]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnUnknownEngineIsRefused()
    {
        var (rc, _, err) = Run("recognize", "--engine", "sphinx", "x.wav");
        // A wrong option gives 2, unlike the 1 for a file that cannot be read, so a caller can
        // tell the two apart.
        Assert.Equal(2, rc);
        Assert.Contains("pocketsphinx, classifier, both", err);
    }

    [Fact]
    public void UnreadableFileIsNamedAndFailsTheRun()
    {
        var (rc, _, err) = Run("recognize", "/nonexistent/voice.wav");
        Assert.Equal(1, rc);
        Assert.Contains("/nonexistent/voice.wav", err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the score columns are left off an unreadable file's line, so measuring tools skip it
    public void UnreadableFilesStillGetTheirOwnLine(bool scores)
    {
        var dir = Directory.CreateTempSubdirectory("zib-recognize-");
        try
        {
            string silence = Path.Combine(dir.FullName, "silence.wav"), garbage = Path.Combine(dir.FullName, "garbage.wav");
            // 16000 zero samples at 16 kHz make one second of silence.
            Zibworks.Engine.Speech.WavAudio.Write16kMono(silence, new short[16000]);
            File.WriteAllText(garbage, "not a recording");
            // A readable file stands at both ends, which proves that the run goes on after a
            // missing file and after one that is not a recording, and that lines keep the order of
            // the arguments.
            var args = new[] { "recognize", silence, "/nonexistent/voice.wav", garbage, silence };
            var (rc, output, err) = Run(scores ? args.Append("--scores").ToArray() : args);
            Assert.Equal(1, rc);
            Assert.Contains("/nonexistent/voice.wav", err);
            Assert.Contains(garbage, err);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
            Assert.Equal(new[] { "silence.wav", "voice.wav", "garbage.wav", "silence.wav" }, lines.Select(l => l[0]));
            Assert.Equal(new[] { "voice.wav", "", "0.000" }, lines[1]);
            Assert.Equal(new[] { "garbage.wav", "", "0.000" }, lines[2]);
            // With --scores a readable file has 11 further columns after the usual three; the two
            // failed files above keep three either way.
            Assert.Equal(scores ? 14 : 3, lines[0].Length);
        }
        finally { dir.Delete(true); }
    }
}
