using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;

namespace Zibworks.Game.Tests.Fuzz;

/// <summary>One change to a copy of a shipped file: what kind, where (a fraction of the length), how much, with what.</summary>
internal readonly record struct Mutation(int Kind, double At, int Length, int Value);

/// <summary>A shipped file, by its index among the seeds, with the changes made to it.</summary>
internal readonly record struct FuzzInput(int Seed, Mutation[] Mutations);

/// <summary>Raised by a reader's check when what it accepted does not write back and read again the same.</summary>
internal sealed class ContractException(string message) : Exception(message);

/// <summary>
/// One reader under fuzzing: the shipped files it is fed changed copies of, the call that reads one
/// (it returns when the input is accepted, having checked that it writes back and reads again the
/// same, and throws one of the documented errors when it is refused), and whether it can run on
/// several threads at once.
/// </summary>
internal sealed class FuzzReader
{
    public required string Name { get; init; }
    public required IReadOnlyList<(string Name, byte[] Bytes)> Seeds { get; init; }
    /// <summary>Reads one input; told the name of the shipped file it was made from.</summary>
    public required Action<string, byte[]> Read { get; init; }
    public Type[] Documented { get; init; } = Array.Empty<Type>();
    /// <summary>Text formats also get number and punctuation changes.</summary>
    public bool Text { get; init; }
    public bool ThreadSafe { get; init; }
    /// <summary>Most bytes one input may make the reader allocate.</summary>
    public long MemoryLimit { get; init; } = 512L << 20;
}

/// <summary>What a run found, one row of the deeper run's table.</summary>
internal sealed class FuzzStats
{
    public string Reader = "";
    public int Inputs, Accepted, Refused, TriedAgain;
    public double SlowestMs;
    public long MostAllocated;
    public readonly List<string> Hangs = new(), Violations = new();
    public string FirstViolationSeed;
    public TimeSpan Elapsed;

    public string Row() => string.Format(CultureInfo.InvariantCulture,
        "| {0} | {1:N0} | {2:N0} | {3:N0} | {4:F0} | {5:F1} | {6} | {7} | {8} | {9:F0} |",
        Reader, Inputs, Accepted, Refused, SlowestMs, MostAllocated / 1048576.0, TriedAgain, Hangs.Count, Violations.Count, Elapsed.TotalSeconds);
}

/// <summary>
/// Feeds a reader changed copies of the shipped files and checks its contract on each: it returns or
/// reports one of its documented errors, within a time and memory bound. The inputs come from a
/// CsCheck generator driven by a fixed seed, so a run is the same every time; a failing input is then
/// shrunk by CsCheck from its own seed. Normal runs take a few seconds per reader; with
/// ZIBWORKS_FUZZ_DEEP=1 each reader gets ZIBWORKS_FUZZ_INPUTS inputs (10,000 unless set), a hang
/// counts from 2 s, and a table row per reader goes to ZIBWORKS_FUZZ_REPORT when it is set;
/// ZIBWORKS_FUZZ_REPLAY=SEED runs the single input a failure names.
/// </summary>
internal static class ReaderFuzz
{
    public static bool Deep => Environment.GetEnvironmentVariable("ZIBWORKS_FUZZ_DEEP") == "1";

    private static int Inputs =>
        int.TryParse(Environment.GetEnvironmentVariable("ZIBWORKS_FUZZ_INPUTS"), out int n) && n > 0 ? n : Deep ? 10_000 : 400;

    // The normal suite stops a reader after this long; the deep run goes through all of its inputs.
    private static readonly TimeSpan NormalBudget = TimeSpan.FromSeconds(3);

    // Generous: the bound catches work that does not end, never work that is merely slow on a busy machine.
    private static TimeSpan HangLimit => Deep ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(10);

    public const string TableHeader =
        "| reader | inputs | accepted | refused (documented error) | slowest (ms) | most allocated (MB) | over 2 s in parallel, tried again alone | hangs | contract failures | run (s) |\n" +
        "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|";

    private static readonly string[] InterestingNumbers =
    {
        "1e39", "-1e39", "1e30", "-1", "0", "2147483647", "-2147483648", "4294967296", "9223372036854775807",
        "1e308", "NaN", "-0", "0.0000001", "99999999999999999999", "360", "65536",
    };

    private static readonly int[] InterestingInts = { 0, -1, int.MaxValue, int.MinValue, 0x40000000, 0x7FFF, 0xFFFF, 1, 255, 256 };

    private const int ByteKinds = 8, TextKinds = 10;

    private static Gen<FuzzInput> Generator(FuzzReader r)
    {
        var mutation = Gen.Select(Gen.Int[0, (r.Text ? TextKinds : ByteKinds) - 1], Gen.Double.Unit, Gen.Int[1, 64], Gen.Int[0, 255],
            (kind, at, length, value) => new Mutation(kind, at, length, value));
        return Gen.Select(Gen.Int[0, r.Seeds.Count - 1], mutation.Array[1, 6], (seed, m) => new FuzzInput(seed, m));
    }

    /// <summary>The seed file with the changes applied, in order.</summary>
    public static byte[] Apply(FuzzReader r, FuzzInput input)
    {
        var b = new List<byte>(r.Seeds[input.Seed].Bytes);
        foreach (var m in input.Mutations)
        {
            int at = Math.Clamp((int)(m.At * b.Count), 0, Math.Max(0, b.Count - 1));
            switch (m.Kind)
            {
                case 0: if (b.Count > 0) b[at] = (byte)m.Value; break;
                case 1: if (b.Count > 0) b[at] ^= (byte)(1 << (m.Value & 7)); break;
                case 2: if (b.Count > 0) b[at] = (byte)(m.Value % 4 switch { 0 => 0x00, 1 => 0xFF, 2 => 0x7F, _ => 0x80 }); break;
                case 3: if (b.Count > 0) b.RemoveRange(at, Math.Min(m.Length, b.Count - at)); break;
                case 4: b.InsertRange(at, Enumerable.Range(0, m.Length).Select(i => (byte)(m.Value + i * 37))); break;
                case 5:
                {
                    int n = Math.Min(m.Length * 8, b.Count - at);
                    if (n > 0) b.InsertRange(at, b.GetRange(at, n));
                    break;
                }
                case 6: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                case 7:
                {
                    int v = m.Value < 200 ? InterestingInts[m.Value % InterestingInts.Length] : (int)(m.At * int.MaxValue) * (m.Length % 2 == 0 ? 1 : -1);
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
                }
                case 8:
                {
                    // The number nearest the place becomes one that readers tend to trust too far.
                    int start = at;
                    while (start < b.Count && !IsNumberByte(b[start])) start++;
                    if (start >= b.Count) break;
                    int end = start;
                    while (end < b.Count && IsNumberByte(b[end])) end++;
                    b.RemoveRange(start, end - start);
                    b.InsertRange(start, Encoding.ASCII.GetBytes(InterestingNumbers[m.Value % InterestingNumbers.Length]));
                    break;
                }
                case 9: b.Insert(at, (byte)Punctuation[m.Value % Punctuation.Length]); break;
            }
        }
        return b.ToArray();
    }

    private const string Punctuation = "{}[]\",:\n\\/.";

    private static bool IsNumberByte(byte c) => c is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+';

    public static string Describe(FuzzReader r, FuzzInput input) =>
        r.Seeds[input.Seed].Name + " with " + string.Join("; ", input.Mutations.Select(m =>
            string.Format(CultureInfo.InvariantCulture, "kind {0} at {1:F4} length {2} value {3}", m.Kind, m.At, m.Length, m.Value)));

    private enum Outcome { Accepted, Refused, Hang, Violation }

    private static (Outcome Outcome, string Message, double Ms, long Allocated) RunOne(FuzzReader r, FuzzInput input) => RunOne(r, input, out _);

    private static (Outcome Outcome, string Message, double Ms, long Allocated) RunOne(FuzzReader r, FuzzInput input, out Thread worker)
    {
        byte[] bytes = Apply(r, input);
        Exception error = null;
        long allocated = 0;
        var watch = Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { r.Read(r.Seeds[input.Seed].Name, bytes); }
            catch (Exception e) { error = e; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, 16 << 20) { IsBackground = true, Name = "fuzz " + r.Name };
        worker = thread;
        thread.Start();
        if (!thread.Join(HangLimit)) return (Outcome.Hang, "still running after " + HangLimit.TotalSeconds + " s", watch.Elapsed.TotalMilliseconds, 0);
        double ms = watch.Elapsed.TotalMilliseconds;
        if (allocated > r.MemoryLimit)
            return (Outcome.Violation, "allocated " + allocated / 1048576 + " MB, more than " + r.MemoryLimit / 1048576 + " MB", ms, allocated);
        if (error == null) return (Outcome.Accepted, null, ms, allocated);
        if (error is not ContractException && r.Documented.Any(t => t.IsInstanceOfType(error))) return (Outcome.Refused, null, ms, allocated);
        return (Outcome.Violation, error.GetType().Name + ": " + error.Message, ms, allocated);
    }

    /// <summary>Runs the reader over its inputs and fails the test on any hang, undocumented error, memory overrun or round-trip mismatch.</summary>
    public static FuzzStats Run(FuzzReader r)
    {
        Assert.True(r.Seeds.Count > 0, r.Name + " has no shipped file to start from");
        var stats = new FuzzStats { Reader = r.Name };
        var gen = Generator(r);
        // One fixed sequence per reader, so every run of the suite feeds the same inputs.
        var pcg = new PCG(15, (ulong)StableHash(r.Name));
        int total = Inputs;
        var inputs = new List<(string Seed, FuzzInput Input)>(total);
        // ZIBWORKS_FUZZ_REPLAY=SEED runs the one input of that seed (as printed with a failure).
        string replay = Environment.GetEnvironmentVariable("ZIBWORKS_FUZZ_REPLAY");
        if (!string.IsNullOrEmpty(replay)) inputs.Add((replay, gen.Generate(PCG.Parse(replay), null, out _)));
        else
            for (int i = 0; i < total; i++)
            {
                string seed = pcg.ToString();
                inputs.Add((seed, gen.Generate(pcg, null, out _)));
            }
        var clock = Stopwatch.StartNew();
        var gate = new object();
        var suspects = new List<(string Seed, FuzzInput Input, Thread First)>();
        int next = -1;
        void Worker()
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= inputs.Count) return;
                lock (gate)
                    if (suspects.Count >= 20 || stats.Violations.Count > 0 || (!Deep && clock.Elapsed > NormalBudget)) return;
                var (seed, input) = inputs[i];
                (Outcome, string, double, long) result;
                Thread slow = null;
                try { result = RunOne(r, input, out slow); }
                catch (Exception e) { result = (Outcome.Violation, "the fuzzing itself failed: " + e, 0, 0); }
                var (outcome, message, ms, allocated) = result;
                lock (gate)
                {
                    // Under a full machine a slow input can look hung: it is tried again alone afterwards.
                    if (outcome == Outcome.Hang && suspects.Count < 20) { suspects.Add((seed, input, slow)); continue; }
                    Tally(seed, input, result);
                }
            }
        }
        void Tally(string seed, FuzzInput input, (Outcome, string, double, long) result)
        {
            var (outcome, message, ms, allocated) = result;
            stats.Inputs++;
            stats.SlowestMs = Math.Max(stats.SlowestMs, ms);
            stats.MostAllocated = Math.Max(stats.MostAllocated, allocated);
            switch (outcome)
            {
                case Outcome.Accepted: stats.Accepted++; break;
                case Outcome.Refused: stats.Refused++; break;
                case Outcome.Hang: stats.Hangs.Add(Describe(r, input) + " (seed " + seed + "): " + message); break;
                default:
                    stats.Violations.Add(Describe(r, input) + " (seed " + seed + "): " + message);
                    stats.FirstViolationSeed ??= seed;
                    break;
            }
        }
        int threads = r.ThreadSafe && Deep ? Math.Max(1, Environment.ProcessorCount / 2) : 1;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Worker, 16 << 20)).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        stats.TriedAgain = suspects.Count;
        foreach (var (seed, input, first) in suspects)
        {
            // Alone means after the first try too, unless that one never ends.
            first?.Join(TimeSpan.FromSeconds(30));
            Tally(seed, input, RunOne(r, input));
        }
        stats.Elapsed = clock.Elapsed;

        string report = Environment.GetEnvironmentVariable("ZIBWORKS_FUZZ_REPORT");
        if (Deep && !string.IsNullOrEmpty(report)) lock (typeof(ReaderFuzz)) File.AppendAllText(report, stats.Row() + "\n");

        Assert.True(stats.Hangs.Count == 0, r.Name + " did not finish on:\n" + string.Join("\n", stats.Hangs));
        if (stats.Violations.Count > 0)
        {
            // Shrink the first failure to a simpler input from its own seed; CsCheck prints what it finds.
            string shrunk = "";
            try
            {
                gen.Sample(x => RunOne(r, x).Outcome is Outcome.Accepted or Outcome.Refused,
                    seed: stats.FirstViolationSeed, iter: 300, threads: 1, print: x => Describe(r, x));
            }
            catch (Exception e) { shrunk = "\nShrunk: " + e.Message; }
            Assert.Fail(r.Name + " broke its contract on:\n" + string.Join("\n", stats.Violations) + shrunk);
        }
        Assert.True(stats.Inputs > 0, r.Name + " ran no input");
        return stats;
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h & int.MaxValue;
    }
}
