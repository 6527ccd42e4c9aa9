namespace Zibworks.Bench;
public static class SaveBench { public static int Run(string[] args) { Console.WriteLine("saving: not yet"); return 0; } }
