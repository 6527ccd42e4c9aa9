namespace Zibworks.Game.Tests;

/// <summary>The program's entry as a command line runs it, with what it writes to the console kept.</summary>
internal static class ProgramRun
{
    public static (int Rc, string Out, string Err) Capture(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Zibworks.Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }
}
