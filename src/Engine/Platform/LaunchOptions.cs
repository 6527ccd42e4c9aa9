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
    public string VoiceFile;
    public string Services;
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
                if (i + 1 >= args.Length) throw new ArgumentException("Option " + a + " needs a value");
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
                case "--voice-file": o.VoiceFile = Next(); break;
                case "--services": o.Services = Next(); break;
                default:
                    if (o.Command == null && o.Rest.Count == 0 && !a.StartsWith("--", StringComparison.Ordinal)) o.Command = a;
                    else if (o.Command != null) o.Rest.Add(a);
                    else throw new ArgumentException("Unknown option: " + a);
                    break;
            }
        }
        return o;
    }

    public const string Usage =
        "usage: zibworks [--scene NAME] [--data-dir DIR] [--log FILE] [--frames N] [--screenshot FILE]\n" +
        "                [--fixed-step] [--headless] [--autoplay] [--voice-file WAV] [--services URL]\n" +
        "       zibworks COMMAND [ARGS…]   (commands: see 'zibworks help')";
}

/// <summary>Marks a static <c>int Run(string[] args)</c> method as a sub-command of the executable.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CliCommandAttribute : Attribute
{
    public string Name { get; }
    public string Help { get; }
    public CliCommandAttribute(string name, string help) { Name = name; Help = help; }
}
