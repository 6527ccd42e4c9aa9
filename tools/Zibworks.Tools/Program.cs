/*
 * Finds the tool's commands by reflection: static methods anywhere in this assembly that carry
 * CliCommandAttribute. Main sorts them by name, then prints the usage, runs the builders in turn,
 * or passes the remaining arguments to the one named. A command's int result becomes the exit
 * code, and 2 means no command or an unknown one. RepoRoot gives commands the folder their paths
 * start from.
 */
using System.Reflection;
using Zibworks.Engine.Platform;

namespace Zibworks.Tools;

/// <summary>
/// The content builder: each sub-command turns sources in content/ into files in assets/.
/// `zibworks-tools all` runs every builder in order.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Attr: m.GetCustomAttribute<CliCommandAttribute>(), Method: m))
            .Where(c => c.Attr != null)
            .OrderBy(c => c.Attr.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "help" or "--help")
        {
            Console.WriteLine("usage: zibworks-tools COMMAND [ARGS…]");
            Console.WriteLine("  all          run every builder");
            foreach (var c in commands) Console.WriteLine($"  {c.Attr.Name,-12} {c.Attr.Help}");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            // The help text decides what counts as a builder: rewording it so it no longer starts
            // with "builds" drops the command from "all". The first non-zero result stops the run.
            foreach (var c in commands.Where(c => c.Attr.Help.StartsWith("builds", StringComparison.OrdinalIgnoreCase)))
            {
                Console.WriteLine("== " + c.Attr.Name);
                // The string array is wrapped in an object array so it arrives as the single
                // parameter; a command must take string[] and return int.
                int rc = (int)c.Method.Invoke(null, new object[] { Array.Empty<string>() });
                if (rc != 0) return rc;
            }
            return 0;
        }
        var match = commands.FirstOrDefault(c => c.Attr.Name == args[0]);
        // The list holds value tuples, so no match gives a default tuple with a null Method, not
        // null.
        if (match.Method == null)
        {
            Console.Error.WriteLine("Unknown command: " + args[0]);
            return 2;
        }
        return (int)match.Method.Invoke(null, new object[] { args.Skip(1).ToArray() });
    }

    /// <summary>The repository root: the folder that holds Zibworks.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
            // Falls back to the tool's own folder, for when it is started from outside the
            // repository.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
            throw new InvalidOperationException("Run the tools inside the repository");
        }
    }
}
