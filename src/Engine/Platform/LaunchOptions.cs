using System.Globalization;

namespace Zibworks.Engine.Platform;

/// <summary>The command line of the executable, readable by every module.</summary>
public sealed class LaunchOptions
{
    public static LaunchOptions Current { get; set; } = new();

    public string Scene;
    public string DataDir;
    public string LogFile;
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames;
    public string Screenshot;
    public bool FixedStep;
    public bool Headless;
    public bool Autoplay;
    /// <summary>The first voice file given (see <see cref="VoiceFiles"/>).</summary>
    public string VoiceFile;
    /// <summary>Every --voice-file in order: recordings, or text files listing recordings with the seconds to wait before each.</summary>
    public List<string> VoiceFiles = new();
    public string Services;
    /// <summary>The recogniser to listen with (pocketsphinx, classifier, both); null: the preference or the default.</summary>
    public string VoiceEngine;
    /// <summary>The window's size at start (--window WxH); 0 × 0 keeps the default, 1280 × 720.</summary>
    public int WindowWidth, WindowHeight;
    public bool Help;
    /// <summary>A sub-command ("recognize" …) and its arguments, when the first argument is not an option.</summary>
    public string Command;
    public List<string> Rest = new();

    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException("option " + a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--log": o.LogFile = Next(); break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of frames");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--voice-file":
                    o.VoiceFiles.Add(Next());
                    o.VoiceFile ??= o.VoiceFiles[0];
                    break;
                case "--services": o.Services = Next(); break;
                case "--voice-engine":
                    o.VoiceEngine = Next();
                    if (o.VoiceEngine is not ("pocketsphinx" or "classifier" or "both"))
                        throw new ArgumentException("--voice-engine needs pocketsphinx, classifier or both");
                    break;
                case "--window":
                    (o.WindowWidth, o.WindowHeight) = ParseWindowSize(Next());
                    break;
                case "--help" or "-h" when o.Command == null: o.Help = true; break;
                default:
                    if (o.Command == null && o.Rest.Count == 0 && !a.StartsWith("--", StringComparison.Ordinal)) o.Command = a;
                    else if (o.Command != null) o.Rest.Add(a);
                    else throw new ArgumentException("unknown option " + a);
                    break;
            }
        }
        return o;
    }

    /// <summary>The smallest window the screens are laid out for (each side).</summary>
    public const int MinWindowWidth = 480, MinWindowHeight = 360;
    /// <summary>Beyond this a window's back buffer is larger than drivers promise to draw.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>"WxH" in pixels, e.g. 1024x768; refused with a line saying why when malformed or out of range.</summary>
    public static (int Width, int Height) ParseWindowSize(string text)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text ?? "", @"^\s*(\d{1,6})\s*[xX×]\s*(\d{1,6})\s*$");
        if (!m.Success)
            throw new ArgumentException("--window needs a size in pixels as WIDTHxHEIGHT (e.g. 1024x768), not \"" + text + "\"");
        int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (w < MinWindowWidth || h < MinWindowHeight)
            throw new ArgumentException($"--window {w}x{h} is too small: the game needs at least {MinWindowWidth}x{MinWindowHeight}");
        if (w > MaxWindowSide || h > MaxWindowSide)
            throw new ArgumentException($"--window {w}x{h} is too large: at most {MaxWindowSide} pixels a side");
        return (w, h);
    }

    public const string Usage =
        "usage: zibworks [OPTIONS]            start the game in a window\n" +
        "       zibworks COMMAND [ARGS…]      run a sub-command (see commands below)\n" +
        "\n" +
        "options:\n" +
        "  --scene NAME        start in that scene (see scenes below)\n" +
        "  --data-dir DIR      where progress is saved (default: $XDG_DATA_HOME/zibworks)\n" +
        "  --log FILE          write the log to FILE as well, debug lines included\n" +
        "  --frames N          quit after N frames\n" +
        "  --window WxH        the window's size at start in pixels (default 1280x720, at least 480x360)\n" +
        "  --screenshot FILE   write the last frame as a PNG\n" +
        "  --fixed-step        advance exactly 1/60 s per frame\n" +
        "  --headless          run without a window (600 frames unless --frames says)\n" +
        "  --autoplay          play by itself, pressing what a child would\n" +
        "  --voice-file WAV    hear this recording instead of the microphone, one per listening;\n" +
        "                      repeatable, or a text file of lines \"SECONDS FILE.wav\" (wait, then say it)\n" +
        "  --voice-engine NAME listen with pocketsphinx, classifier or both (default: the preference\n" +
        "                      \"voice-engine\", else the best measured)\n" +
        "  --services URL      the address of the web services\n" +
        "  -h, --help          show this text";
}

/// <summary>Marks a static <c>int Run(string[] args)</c> method as a sub-command of the executable.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CliCommandAttribute : Attribute
{
    public string Name { get; }
    public string Help { get; }
    public CliCommandAttribute(string name, string help) { Name = name; Help = help; }
}
