using Rivetor.Engine;
using Rivetor.Engine.Raylib;

namespace Rivetor.SceneSetup.Dev;

/// <summary>The figures the measuring modes print: frame-time median and 90th percentile, and each stage's median.</summary>
internal static class BenchFigures
{
    /// <summary>
    /// Median, 90th and 99th percentile and longest in milliseconds of the frames after <paramref name="warmup"/>;
    /// null when none were counted.
    /// </summary>
    public static (double median, double p90, double p99, double max, int counted)? Frames(RaylibWindowHost host, int warmup)
        => Spread(host.FrameTimes.Skip(warmup).Select(t => t * 1000));

    /// <summary>Median, 90th and 99th percentile and largest of some figures, in their own unit; null when there are none.</summary>
    public static (double median, double p90, double p99, double max, int count)? Spread(IEnumerable<double> figures)
    {
        var sorted = figures.Order().ToList();
        if (sorted.Count == 0) return null;
        return (sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.9)], sorted[(int)(sorted.Count * 0.99)], sorted[^1], sorted.Count);
    }

    /// <summary>"stages (median ms): input 0.02, events 0.10, ..." over the frames after <paramref name="warmup"/>.</summary>
    public static string Stages(RaylibWindowHost host, int warmup) => MediansAfter("stages", host.StageTimes, warmup, FrameTimings.StageCount, StageName);

    /// <summary>"drawing (median ms): plan 0.10, shadows 1.20, world 5.00, interface 1.50" over the frames after <paramref name="warmup"/>.</summary>
    public static string DrawParts(RaylibWindowHost host, int warmup) => MediansAfter("drawing", host.DrawPartTimes, warmup, FrameTimings.DrawPartCount, PartName);

    /// <summary>"LABEL (median ms): input 0.0, events 0.6, ..." over the frames of the given indices (those past the end are left out).</summary>
    public static string StagesAt(RaylibWindowHost host, IEnumerable<int> frameIndices, string label)
        => MediansAt(label, host.StageTimes, frameIndices, FrameTimings.StageCount, StageName);

    /// <summary>"LABEL (median ms): plan 0.1, shadows 1.2, ..." over the frames of the given indices.</summary>
    public static string DrawPartsAt(RaylibWindowHost host, IEnumerable<int> frameIndices, string label)
        => MediansAt(label, host.DrawPartTimes, frameIndices, FrameTimings.DrawPartCount, PartName);

    /// <summary>"LABEL: gather 10.1, anchors off 13.6, ... ms": each named stage's median over the runs, in the order the stages first ran.</summary>
    public static string NamedStages(string label, IEnumerable<(string stage, double ms)> all)
        => label + ": " + string.Join(", ", all.GroupBy(s => s.stage).Select(g =>
        {
            var ms = g.Select(s => s.ms).Order().ToList();
            return $"{g.Key} {ms[ms.Count / 2]:0.0}";
        })) + " ms";

    private static string StageName(int s) => FrameTimings.Name((FrameStage)s);

    private static string PartName(int s) => ((DrawPart)s).ToString().ToLowerInvariant();

    private static string MediansAt(string label, List<double[]> all, IEnumerable<int> frameIndices, int count, Func<int, string> name)
        => Medians(label, frameIndices.Where(i => i >= 0 && i < all.Count).Select(i => all[i]).ToList(), count, name, "0.0");

    private static string MediansAfter(string title, List<double[]> all, int warmup, int count, Func<int, string> name)
    {
        var frames = all.Skip(warmup).ToList();
        return frames.Count == 0 ? title + ": none counted" : Medians(title, frames, count, name, "0.00");
    }

    private static string Medians(string label, List<double[]> frames, int count, Func<int, string> name, string format)
    {
        var parts = new List<string>();
        for (int s = 0; s < count; s++)
        {
            var sorted = frames.Select(f => f[s]).Order().ToList();
            if (sorted.Count > 0) parts.Add($"{name(s)} {sorted[sorted.Count / 2].ToString(format)}");
        }
        return label + " (median ms): " + string.Join(", ", parts);
    }

    /// <summary>"world drawing (median): 123 draw calls, 45,678 vertices; managed allocations per frame (median) 1.5 KB, mean 1.62 KB; processor time per frame, all threads (mean) 40.0 ms" over the frames after <paramref name="warmup"/>.</summary>
    public static string Work(RaylibWindowHost host, int warmup)
    {
        var frames = host.DrawWork.Skip(warmup).ToList();
        if (frames.Count == 0) return "world drawing: none counted";
        var calls = frames.Select(f => f.calls).Order().ToList();
        var verts = frames.Select(f => f.vertices).Order().ToList();
        var bytes = host.AllocatedBytes.Skip(warmup).Order().ToList();
        // The runtime counts allocations a few kilobytes at a time, so the median of small ones is often 0: the mean says how much.
        string alloc = bytes.Count == 0 ? "" : $"; managed allocations per frame (median) {bytes[bytes.Count / 2] / 1024.0:0.0} KB, mean {bytes.Average() / 1024.0:0.00} KB";
        var cpu = host.CpuTimes.Skip(warmup).ToList();
        string busy = cpu.Count == 0 ? "" : $"; processor time per frame, all threads (mean) {cpu.Average():0.0} ms";
        return $"world drawing (median): {calls[calls.Count / 2]:N0} draw calls, {verts[verts.Count / 2]:N0} vertices{alloc}{busy}";
    }
}
