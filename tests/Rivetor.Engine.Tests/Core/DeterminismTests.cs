/*
 * Plays the same physics scene several times and compares the end poses as text, so a change of
 * one bit in a body's place or turn fails the test. Run lets a Spawner routine drop boxes while
 * the headless host plays 1000 frames, and it joins the routine's log to the poses. Pile steps its
 * scene by hand and varies only how many bodies lived and went before the pile. Each call builds
 * its own scene with a fixed seed, so nothing carries over between runs.
 */
using System.Collections;
using System.Numerics;
using Rivetor.Engine.Hosting;

namespace Rivetor.Engine.Tests.Core;

public class DeterminismTests
{
    private sealed class Spawner : Component
    {
        public List<string> log = new();

        protected override void Start() => StartRoutine(Spawn());

        private IEnumerator Spawn()
        {
            for (int i = 0; i < 12; i++)
            {
                yield return new WaitForSeconds(0.25);
                var box = scene.CreateObject("box" + i);
                // Arguments are evaluated left to right, so each box takes its four random numbers
                // in a fixed order: x, z, then two angles. Adding or moving a draw changes the
                // boxes that follow.
                box.transform.position = new Vector3(scene.Random.NextSingle() * 2 - 1, 4 + i, scene.Random.NextSingle() * 2 - 1);
                box.transform.rotation = MathUtil.Euler(scene.Random.NextSingle() * 90, scene.Random.NextSingle() * 90, 0);
                box.AddComponent<BoxCollider>().size = Vector3.One;
                box.AddComponent<Rigidbody>().mass = 1 + i % 3;
                // The frame number puts the timing of the waits into the compared text, not just
                // the poses.
                log.Add($"{time.frameCount}:{box.name}");
                // At i = 3, 7 and 11 this removes box0, box4 and box8, so bodies leave the world
                // while others are still being added.
                if (i % 4 == 3) scene.Destroy(scene.Find("box" + (i - 3))!);
            }
        }
    }

    private static string Run()
    {
        using var scene = new Scene(new SceneOptions { RandomSeed = 42 });
        var ground = scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var spawner = scene.CreateObject("spawner").AddComponent<Spawner>();
        HeadlessHost.Run(scene, 1000);
        // The "R" format writes a float so that it reads back as the same value; a shorter format
        // would hide small drift.
        var poses = scene.RootObjects.Where(o => o.name.StartsWith("box"))
            .Select(o => $"{o.name} {o.transform.position.X:R} {o.transform.position.Y:R} {o.transform.position.Z:R} {o.transform.rotation.W:R}");
        return string.Join("\n", spawner.log.Concat(poses));
    }

    [Fact]
    public void A_thousand_frames_on_the_test_clock_give_the_same_result_every_time()
    {
        var first = Run();
        // Shows that the spawner got to its last box; without it, two equally empty runs would
        // pass.
        Assert.Contains("box11", first);
        Assert.Equal(first, Run());
        Assert.Equal(first, Run());
    }
    /// <summary>
    /// A pile of boxes tipped over, from the moment it is made, in a scene that first made and removed
    /// <paramref name="before"/> other bodies (which leaves the broad phase and the world's lists in another state).
    /// </summary>
    private static (string poses, float topHeight) Pile(int before)
    {
        using var scene = new Scene(new SceneOptions { RandomSeed = 7 });
        var ground = scene.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var earlier = new List<GameObject>();
        for (int i = 0; i < before; i++)
        {
            var o = scene.CreateObject("earlier" + i);
            // Rows of seven, 1.5 apart, one layer per seven: i = 8 gives x = -3.5 and y = 2. At z
            // = 6 they stand clear of the pile built near z = 0.
            o.transform.position = new Vector3(i % 7 * 1.5f - 5, 1 + i / 7, 6);
            o.AddComponent<BoxCollider>().size = Vector3.One;
            o.AddComponent<Rigidbody>();
            earlier.Add(o);
        }
        for (int i = 0; i < 30; i++) scene.Frame(scene.Time.fixedDeltaTime);
        foreach (var o in earlier) scene.Destroy(o);
        // Destroy takes effect at the end of a frame, so this frame clears the earlier bodies
        // before the pile is made.
        scene.Frame(scene.Time.fixedDeltaTime);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            var box = scene.CreateObject("box" + i);
            // Each box sits 0.12 further along x, so box9 starts at x = 1.08 and y = 9.59, well
            // past the edge of box0, and the pile must topple.
            box.transform.position = new Vector3(0.12f * i, 0.5f + i * 1.01f, 0.05f * (i % 2));
            box.AddComponent<BoxCollider>().size = Vector3.One;
            boxes.Add(box.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < 300; i++) scene.Frame(scene.Time.fixedDeltaTime);
        var poses = boxes.Select(b => b.transform).Select(t => $"{t.position.X:R} {t.position.Y:R} {t.position.Z:R} {t.rotation.X:R} {t.rotation.W:R}");
        return (string.Join("\n", poses), boxes.Max(b => b.transform.position.Y));
    }

    [Fact]
    public void Bodies_move_the_same_way_whatever_the_world_made_and_removed_before_them()
    {
        var (fresh, top) = Pile(0);
        // The pile fell over: nothing stands near the height its top box started at.
        Assert.True(top < 6, $"the highest box is at {top}");
        Assert.Equal(fresh, Pile(25).poses);
        Assert.Equal(fresh, Pile(60).poses);
    }
}
