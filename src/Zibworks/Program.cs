using System.Reflection;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.MonoGame;
using Zibworks.Engine.MonoGame.Audio;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h") args = new[] { "help" };
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        LaunchOptions.Current = options;
        if (options.DataDir != null) Folders.PersistentData = Path.GetFullPath(options.DataDir);
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        try
        {
            if (options.Command != null) return RunCommand(options);
            OpenAlCapture.Install();
            void Boot() => GameStartup.Boot(options);
            return options.Headless ? HeadlessRunner.Run(options, Boot) : DesktopHost.Run(options, Boot);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static IEnumerable<(CliCommandAttribute Attr, MethodInfo Method)> Commands()
    {
        var assemblies = new[] { typeof(Program).Assembly, typeof(GameStartup).Assembly, typeof(DesktopHost).Assembly, typeof(Log).Assembly };
        foreach (var asm in assemblies.Distinct())
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var attr = m.GetCustomAttribute<CliCommandAttribute>();
                    if (attr != null) yield return (attr, m);
                }
    }

    private static int RunCommand(LaunchOptions options)
    {
        var commands = Commands().ToList();
        if (options.Command is "help" or "--help")
        {
            Console.WriteLine(LaunchOptions.Usage);
            foreach (var c in commands.OrderBy(c => c.Attr.Name)) Console.WriteLine($"  {c.Attr.Name,-12} {c.Attr.Help}");
            return 0;
        }
        var match = commands.FirstOrDefault(c => c.Attr.Name == options.Command);
        if (match.Method == null)
        {
            Console.Error.WriteLine("Unknown command: " + options.Command);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        return (int)match.Method.Invoke(null, new object[] { options.Rest.ToArray() });
    }
}
