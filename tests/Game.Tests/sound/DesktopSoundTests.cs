/*
 * Launches the built game as a child process on a virtual display and judges its sound by what the
 * run leaves behind: the exit code, the log and, in one test, a recorded WAV file. Environment
 * variables steer OpenAL Soft in the child only, either to a driver that cannot be found or to one
 * that writes a file. Each run keeps its log and data in its own temporary directory, which is
 * deleted even when an assertion fails.
 */
using System.Diagnostics;
using Zibworks.Engine.Audio;
using Zibworks.Game.Tests.Desktop;

namespace Zibworks.Game.Tests.sound;

/// <summary>
/// Runs the sound check in a real window with OpenAL Soft's "wave" driver, which writes what the
/// program plays to a file, and checks that the file is not silent while the title line plays.
/// Reported skipped where Xvfb is missing.
/// </summary>
public class DesktopSoundTests
{

    [Fact]
    public void WithoutAnAudioDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        using var display = VirtualDisplay.Open();
        var dir = Directory.CreateTempSubdirectory("zibworks-nosound-");
        try
        {
            string log = Path.Combine(dir.FullName, "run.log");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With only an unknown driver allowed, OpenAL Soft has no device to open, even on a
            // machine with working sound hardware.
            psi.Environment["ALSOFT_DRIVERS"] = "no-such-driver";
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zibworks.dll"),
                         "--scene", "SoundCheck", "--frames", "30", "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            // Both pipes are drained before the wait: a child that fills an unread pipe blocks on
            // its next write and would run into the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + output.Result + errors.Result);
            var lines = File.ReadAllLines(log);
            // Single fails on no match as well as on several, so the message must appear exactly
            // once in the whole run.
            Assert.Single(lines, l => l.Contains("No audio device could be opened"));
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void SoundReallyLeavesTheProgram()
    {
        using var display = VirtualDisplay.Open();
        var exe = Path.Combine(AppContext.BaseDirectory, "zibworks.dll");
        var dir = Directory.CreateTempSubdirectory("zibworks-sound-");
        try
        {
            string wav = Path.Combine(dir.FullName, "out.wav"), conf = Path.Combine(dir.FullName, "alsoft.conf"), log = Path.Combine(dir.FullName, "run.log");
            // The output path has to go in through a configuration file, because ALSOFT_DRIVERS
            // can name the driver but not the file it writes.
            File.WriteAllText(conf, "[general]\ndrivers=wave\n[wave]\nfile=" + wav + "\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["ALSOFT_CONF"] = conf;
            psi.Environment["ALSOFT_DRIVERS"] = "wave";
            foreach (var a in new[] { exe, "--scene", "SoundCheck", "--frames", "300", "--fixed-step",
                         "--log", log, "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            display.Use(psi);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish in two minutes");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ":\n" + output.Result + errors.Result);

            var logText = File.ReadAllText(log);
            // The log is checked before the WAV file, so a missing device or an unplayed voice
            // line is reported as such and not as silence.
            Assert.DoesNotContain("No audio device could be opened", logText);
            Assert.Contains("SoundCheck VO Menu (", logText);
            Assert.True(File.Exists(wav), "the wave driver wrote no file");

            var clip = AudioClip.Decode("out", File.ReadAllBytes(wav));
            // Samples counts per channel and the data is interleaved, so the buffer needs one
            // value per sample and channel.
            var data = new float[clip.Samples * clip.Channels];
            Assert.True(clip.GetData(data, 0));
            // The loudest half second must be clearly audible (the title line at about -16 LUFS over the music).
            int window = clip.Frequency / 2 * clip.Channels;
            // At 48000 Hz in stereo the window is 24000 * 2 = 48000 values. It advances by half
            // its length, so a loud passage cut by one window's edge falls further inside the
            // next. A recording shorter than half a second gives no window and leaves best at 0,
            // which fails the check below.
            double best = 0;
            for (int start = 0; start + window <= data.Length; start += window / 2)
            {
                double sum = 0;
                for (int i = start; i < start + window; i++) sum += data[i] * data[i];
                best = Math.Max(best, Math.Sqrt(sum / window));
            }
            // The floor keeps the logarithm finite: total silence gives -180 dB. The limit of -35
            // dB corresponds to a root mean square of about 0.018 of full scale.
            double db = 20 * Math.Log10(Math.Max(best, 1e-9));
            Assert.True(db > -35, $"the output is nearly silent: loudest half second at {db:0.0} dBFS over {clip.Length:0.0} s");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
