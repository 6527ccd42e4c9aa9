/*
 * Turns the command line into a running local server and keeps the process alive until it is told
 * to stop. The options are read in one pass before anything starts, so a bad one ends with exit
 * code 2 and no port is opened. Faults, delay and catalogue are properties of the server, so they
 * are set after StartAsync and before the address is printed or written to the file. Once the
 * server has started, leaving Main disposes it.
 */
using System.Globalization;

namespace Zibworks.Services;

/// <summary>
/// zibworks-services [--content DIR] [--images DIR] [--port N] [--url-file FILE]
///                   [--fault-localization KIND] [--fault-images KIND] [--fault-catalogue KIND] [--delay SECONDS]
///                   [--catalogue NAME]
/// Serves until stopped (Ctrl+C or SIGTERM). The address is printed and, with --url-file, written there.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // When no repository is found, the default folders are relative to the working directory.
        // --content and --images each replace one of them.
        string repo = FindRepo();
        var (content, images) = repo != null ? ServicesServer.DefaultRoots(repo) : ("content/services", "assets/Services");
        int port = 0;
        string urlFile = null;
        var faults = new Dictionary<string, ServiceFault>();
        // -1 means "not given" and leaves the server's own SlowDelay in place, while --delay 0 is
        // accepted and sets a delay of zero.
        double delay = -1;
        string catalogue = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's i++ then goes to the next option. When the
                // value is missing i has not moved, so args[i] still names the option: a lone
                // "--port" gives "--port needs a value".
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--content": content = Next(); break;
                    case "--images": images = Next(); break;
                    case "--port":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
                            throw new ArgumentException("--port needs a port number (0 for a free one)");
                        break;
                    case "--url-file": urlFile = Next(); break;
                    case "--catalogue": catalogue = Next(); break;
                    case "--delay":
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out delay) || delay < 0)
                            throw new ArgumentException("--delay needs seconds");
                        break;
                    case "--fault-localization" or "--fault-images" or "--fault-catalogue":
                        // Taken before Next() moves i. "--fault-images" becomes the key "images",
                        // which is looked up again after the start.
                        string which = args[i]["--fault-".Length..];
                        faults[which] = Enum.TryParse<ServiceFault>(Next(), ignoreCase: true, out var f) ? f
                            : throw new ArgumentException(args[i] + " needs one of " + string.Join(", ", Enum.GetNames<ServiceFault>()));
                        break;
                    default: throw new ArgumentException("Unknown option: " + args[i]);
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        await using var server = await ServicesServer.StartAsync(content, images, port);
        // A service without a fault option has no entry, and the default value of the enum is
        // None.
        server.LocalizationFault = faults.GetValueOrDefault("localization");
        server.ImageFault = faults.GetValueOrDefault("images");
        server.CatalogueFault = faults.GetValueOrDefault("catalogue");
        if (delay >= 0) server.SlowDelay = TimeSpan.FromSeconds(delay);
        if (catalogue != null)
        {
            // IsCatalogue looks in the started server's content folder, so this check has to wait
            // until here.
            if (!server.IsCatalogue(catalogue))
            {
                Console.Error.WriteLine("--catalogue needs the name of a file in " + Path.Combine(content, "moreapps") + " (without .json) or \"" + ServicesServer.ManyCatalogue + "\"");
                return 2;
            }
            server.CatalogueName = catalogue;
        }
        Console.WriteLine("Services listening on " + server.BaseUrl + " (answers from " + Path.GetFullPath(content) + ", pictures from " + Path.GetFullPath(images) + ")");
        if (urlFile != null)
        {
            // Written whole and then renamed, so a reader never sees half an address.
            System.IO.File.WriteAllText(urlFile + ".tmp", server.BaseUrl);
            System.IO.File.Move(urlFile + ".tmp", urlFile, overwrite: true);
        }
        var stop = new TaskCompletionSource();
        // Cancelling the default action keeps the runtime from ending the process at once, so Main
        // can return and dispose the server. TrySetResult is used because several handlers may
        // fire, and a second SetResult would throw.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }

    private static string FindRepo()
    {
        // The working directory and its parents are tried up to the root before the program's own
        // folder, so the repository one stands in wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (System.IO.File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        return null;
    }
}
