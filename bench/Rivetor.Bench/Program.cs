if (args is ["fuzz", ..])
{
    // Not a benchmark: the record fuzzer, "fuzz [CASES] [SEED]".
    int cases = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
    int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
    using var fuzz = new Rivetor.Fuzzing.RecordFuzz(seed);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var failures = fuzz.Run(cases, Console.Out);
    Console.WriteLine($"{cases} cases in {clock.Elapsed.TotalSeconds:F0} s: {failures.Count} with an exception reaching the frame loop");
    return failures.Count == 0 ? 0 : 1;
}
if (args is ["workshop-load", ..])
{
    // Not a benchmark: many players voting and uploading at once against a real workshop server, on each storage.
    return await Rivetor.Bench.WorkshopLoad.Run(args.Length > 1 ? args[1..] : ["sqlite", "postgres"], Console.Out);
}
if (args is ["load", ..])
{
    // Not a benchmark either: loading times by layout, "load [BLOCKS] [RUNS]".
    Rivetor.Bench.LoadTiming.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5, Console.Out);
    return 0;
}
if (args is ["history", ..])
{
    // Not a benchmark: the memory the undo history holds, "history [BLOCKS]".
    Rivetor.Bench.HistoryMemory.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000, Console.Out);
    return 0;
}
if (args is ["memory", ..])
{
    // Not a benchmark: the managed memory of a creation in edit mode per block, "memory [BLOCKS ...]".
    Rivetor.Bench.EditMemory.Run(args.Length > 1 ? args[1..].Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)) : [1000, 10000], Console.Out);
    return 0;
}
if (args is ["drive", ..])
{
    // Not a benchmark: a heavy car driven headless, "drive [BLOCKS] [STEPS] [separate]".
    Rivetor.Bench.DriveTiming.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000, args.Contains("separate"), Console.Out);
    return 0;
}
if (args is ["play-start", ..])
{
    // Not a benchmark: pressing Play on a large creation, "play-start [BLOCKS] [RUNS] [types] [warm]".
    Rivetor.Bench.PlayStartTiming.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 7, Console.Out, args.Contains("types"), args.Contains("warm"));
    return 0;
}
if (args is ["replay-size"])
{
    // Not a benchmark: the size of a ten-minute drive's replay file.
    Rivetor.Bench.ReplaySize.Run(Console.Out);
    return 0;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
