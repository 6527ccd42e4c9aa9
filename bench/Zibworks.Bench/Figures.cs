using System.Diagnostics;
using System.Globalization;

namespace Zibworks.Bench;

/// <summary>Fixed warm-ups, the same for every suite, so that no figure carries the JIT's first runs.</summary>
public static class Warm
{
    /// <summary>Frames run before a frame figure is taken.</summary>
    public const int Frames = 180;
    /// <summary>Runs of an operation before it is timed.</summary>
    public const int Iterations = 20;
    /// <summary>Starts of a program before its starts are timed (the first one installs what a first start installs).</summary>
    public const int Starts = 1;
}

/// <summary>What a figure should be; its text is printed beside the figure in the table.</summary>
public sealed class Goal
{
    public string Text { get; }
    private readonly Func<double, bool> met;

    private Goal(string text, Func<double, bool> met) { Text = text; this.met = met; }

    public bool? Met(double value) => met == null ? null : met(value);

    /// <summary>No goal: the figure is there to be read (a reference, a share).</summary>
    public static readonly Goal None = new("", null);

    public static Goal AtMost(double limit, string unit) => new("≤ " + Figures.Format(limit) + " " + unit, v => v <= limit);

    /// <summary>At most <paramref name="factor"/> times a reference measured in the same run.</summary>
    public static Goal AtMostTimes(double factor, double reference, string referenceName, string unit) =>
        new("≤ " + Figures.Format(factor) + "× " + referenceName + " (" + Figures.Format(factor * reference) + " " + unit + ")", v => v <= factor * reference);

    /// <summary>A goal stated in words, with its own test.</summary>
    public static Goal Custom(string text, Func<double, bool> test) => new(text, test);
}

public sealed record Figure(string Suite, string What, double Value, string Unit, string GoalText, bool? Met);

/// <summary>
/// Every suite reports its figures here: a line for the reader at once, and the figure kept for the
/// one table that `bench all` prints at the end. A suite that runs part of its work in a child process
/// (a window of its own) starts it with <see cref="RunChild"/>: the child's figures come back on
/// tagged lines of its output and join the parent's table.
/// </summary>
public static class Figures
{
    private const string Tag = "##figure\t";
    private static readonly List<Figure> collected = new();

    public static IReadOnlyList<Figure> All => collected;

    /// <summary>Set in a child process: its figures go to the parent as tagged lines.</summary>
    private static bool IsChild => Environment.GetEnvironmentVariable("ZIBWORKS_BENCH_CHILD") == "1";

    public static Figure Report(string suite, string what, double value, string unit, Goal goal = null)
    {
        goal ??= Goal.None;
        var f = new Figure(suite, what, value, unit, goal.Text, goal.Met(value));
        collected.Add(f);
        string verdict = f.Met switch { true => " — within the goal", false => " — OVER the goal", _ => "" };
        Console.WriteLine($"{suite}: {what}: {Format(value)} {unit}" + (goal.Text.Length > 0 ? " (goal " + goal.Text + ")" : "") + verdict);
        if (IsChild)
            Console.WriteLine(Tag + string.Join('\t', suite, what, value.ToString("R", CultureInfo.InvariantCulture), unit, goal.Text, f.Met?.ToString() ?? ""));
        return f;
    }

    /// <summary>A figure a child printed, or null for any other line.</summary>
    public static Figure Parse(string line)
    {
        if (!line.StartsWith(Tag, StringComparison.Ordinal)) return null;
        var p = line[Tag.Length..].Split('\t');
        if (p.Length < 6 || !double.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return null;
        return new Figure(p[0], p[1], v, p[3], p[4], p[5].Length == 0 ? null : bool.Parse(p[5]));
    }

    /// <summary>Runs this benchmark program again with <paramref name="args"/>; echoes its lines and keeps its figures. Returns its exit code.</summary>
    public static int RunChild(params string[] args)
    {
        var psi = Environment.ProcessPath!.EndsWith("Zibworks.Bench", StringComparison.Ordinal)
            ? new ProcessStartInfo(Environment.ProcessPath)
            : new ProcessStartInfo("dotnet") { ArgumentList = { typeof(Figures).Assembly.Location } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.Environment["ZIBWORKS_BENCH_CHILD"] = "1";
        using var p = Process.Start(psi)!;
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (Parse(line) is { } f)
            {
                collected.Add(f);
                if (IsChild) Console.WriteLine(line); // a grandchild's figure goes on up
            }
            else Console.WriteLine(line);
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The one table: every figure with its goal beside it, and how many are over.</summary>
    public static int PrintTable(TextWriter o)
    {
        var rows = collected.Select(f => (f.Suite, f.What, Value: Format(f.Value) + " " + f.Unit, Goal: f.GoalText,
            Verdict: f.Met switch { true => "ok", false => "OVER", _ => "" })).ToList();
        int ws = Math.Max(5, rows.Select(r => r.Suite.Length).DefaultIfEmpty(0).Max());
        int ww = Math.Max(6, rows.Select(r => r.What.Length).DefaultIfEmpty(0).Max());
        int wv = Math.Max(5, rows.Select(r => r.Value.Length).DefaultIfEmpty(0).Max());
        int wg = Math.Max(4, rows.Select(r => r.Goal.Length).DefaultIfEmpty(0).Max());
        o.WriteLine();
        o.WriteLine($"{"suite".PadRight(ws)}  {"figure".PadRight(ww)}  {"value".PadLeft(wv)}  {"goal".PadRight(wg)}  ");
        o.WriteLine(new string('-', ws + ww + wv + wg + 12));
        foreach (var r in rows) o.WriteLine($"{r.Suite.PadRight(ws)}  {r.What.PadRight(ww)}  {r.Value.PadLeft(wv)}  {r.Goal.PadRight(wg)}  {r.Verdict}");
        int over = rows.Count(r => r.Verdict == "OVER"), goals = rows.Count(r => r.Verdict.Length > 0);
        o.WriteLine(new string('-', ws + ww + wv + wg + 12));
        o.WriteLine(over == 0 ? $"every figure within its goal ({goals} with goals)" : $"{over} of {goals} figures with goals are OVER");
        return over;
    }

    /// <summary>Three significant digits or so, the way the table reads best.</summary>
    public static string Format(double v)
    {
        double a = Math.Abs(v);
        string f = a == 0 || a >= 100 ? "F0" : a >= 10 ? "F1" : a >= 1 ? "F2" : "F3";
        return v.ToString(f, CultureInfo.InvariantCulture);
    }

    /// <summary>The value at <paramref name="q"/> (0..1) of sorted samples, nearest rank.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

    public static double Median(IEnumerable<double> samples)
    {
        var s = samples.OrderBy(v => v).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
