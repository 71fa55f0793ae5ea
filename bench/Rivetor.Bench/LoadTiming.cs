/*
 * Times loading saved creations through the game's own constructor and opening its load list. Run
 * builds a scene on a temporary data directory, writes one save per layout, and loads each several
 * times, running frames until the block count stands still. It then hands the same scene to
 * ListTiming, which adds 20 large saves and times the list over them. The directory is deleted at
 * the end, even after an exception.
 */
using System.Diagnostics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Records;
using Rivetor.SceneSetup;

namespace Rivetor.Bench;

/// <summary>
/// Loading a saved creation through the game, whatever its layout: a spread-out block of cubes and the same number
/// of cubes piled at one spot (a hostile file). Each load runs until every block has scanned for its neighbours.
/// Prints the median of several loads per layout; run with <c>-- load [BLOCKS] [RUNS]</c>.
/// </summary>
public static class LoadTiming
{
    /// <summary>Opening the load list over 20 saves of 50,000 blocks each: the frame in which it opens.</summary>
    private static void ListTiming(Rivetor.Engine.Scene scene, constructor cons, List<ConstructionBlock> blocks, TextWriter output)
    {
        // The record is encoded once and the same bytes are written under 20 names, each in a
        // folder named like its file.
        var bytes = RecordCodec.Write(new ConstructionSave { name = "big", blocks = blocks });
        for (int i = 0; i < 20; i++)
        {
            var name = "big" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory(Path.Combine(cons.save_folder_name, name));
            File.WriteAllBytes(Path.Combine(cons.save_folder_name, name, name + ".rv2"), bytes);
        }
        var times = new List<double>();
        for (int r = 0; r < 3; r++)
        {
            // The clock covers the opening and one frame; closing the list and the frame after it
            // come later and are not counted.
            var clock = Stopwatch.StartNew();
            cons.LoadConstructions();
            scene.Frame(1 / 60.0);
            times.Add(clock.Elapsed.TotalMilliseconds);
            cons.CloseLoadConstruction();
            scene.Frame(1 / 60.0);
        }
        times.Sort();
        output.WriteLine($"load list over 20 saves of {bytes.Length / 1e6:F1} MB: opens in a frame of {times[1]:F0} ms (median of 3)");
    }

    public static void Run(int blocks, int runs, TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("rivetor-load-").FullName;
        try
        {
            var scene = new Rivetor.Engine.Scene(new SceneOptions { RandomSeed = 1, DataDirectory = dir });
            for (int i = 0; i < 7; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
            var parts = SceneBuilder.Build(scene);
            scene.Frame(1 / 60.0);
            var cons = parts.cons;
            cons.SelectCreationForEdit(parts.first_creation);
            scene.Frame(1 / 60.0);
            var cube = cons.all_objs[0].name;
            // The smallest cube that holds all the blocks: 5,000 have a cube root of about 17.1,
            // so the side is 18.
            int side = (int)Math.Ceiling(Math.Cbrt(blocks));
            // Stacked blocks differ only in their id. Spread ones fill x first, then y, then z:
            // with side 18, block 400 gets x 4, y 5.5 and z 4.
            ConstructionBlock Block(int i, bool stacked) => new()
            {
                name = cube,
                id = "L" + i.ToString("D9", System.Globalization.CultureInfo.InvariantCulture),
                trs = stacked
                    ? new TRS { yp = 1.5f, wa = 1, xs = 1, ys = 1, zs = 1 }
                    : new TRS { xp = i % side, yp = 1.5f + i / side % side, zp = 3 + i / (side * side), wa = 1, xs = 1, ys = 1, zs = 1 },
                color = new ObjectColor { r = 0.8f, g = 0.8f, b = 0.8f },
            };
            foreach (var (layout, stacked) in new[] { ("spread", false), ("stacked", true) })
            {
                var record = new ConstructionSave { name = layout, blocks = Enumerable.Range(0, blocks).Select(i => Block(i, stacked)).ToList() };
                Directory.CreateDirectory(Path.Combine(cons.save_folder_name, layout));
                RecordCodec.WriteFile(Path.Combine(cons.save_folder_name, layout, layout + ".rv2"), record);
                var times = new List<double>();
                // The longest frame is taken over all runs of a layout, while the reading time is
                // overwritten by each run and ends as that of the last.
                double longest = 0, reading = 0;
                for (int r = 0; r < runs; r++)
                {
                    var clock = Stopwatch.StartNew();
                    cons.LoadCreation(layout);
                    reading = clock.Elapsed.TotalMilliseconds;
                    // Until the rebuild (perhaps spread over frames) is done and its blocks have scanned.
                    int last = -1, still = 0;
                    // Three frames in a row must leave the count unchanged. Counts of 400, 1000,
                    // 1000, 1000, 1000 end the loop after the fifth frame; the -1 keeps the first
                    // frame from matching. The waiting frames are part of the measured time.
                    while (still < 3)
                    {
                        var frame = Stopwatch.StartNew();
                        scene.Frame(1 / 60.0);
                        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                        int now = parts.first_creation.creation_data.blocks!.Count;
                        still = now == last ? still + 1 : 0;
                        last = now;
                    }
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                int kept = parts.first_creation.creation_data.blocks!.Count;
                output.WriteLine($"{layout,-8} {blocks,6} blocks in the file, {kept,6} loaded: median {times[times.Count / 2],9:F0} ms over {runs} loads, longest frame {longest,6:F0} ms, reading {reading,5:F0} ms");
            }
            // The list is always measured with 50,000 spread blocks a save, whatever block count
            // was asked for.
            ListTiming(scene, cons, Enumerable.Range(0, 50_000).Select(i => Block(i, stacked: false)).ToList(), output);
            scene.Dispose();
        }
        finally
        {
            // A directory that cannot be deleted must not turn a finished run into a failed one.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
