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
                box.transform.position = new Vector3(scene.Random.NextSingle() * 2 - 1, 4 + i, scene.Random.NextSingle() * 2 - 1);
                box.transform.rotation = MathUtil.Euler(scene.Random.NextSingle() * 90, scene.Random.NextSingle() * 90, 0);
                box.AddComponent<BoxCollider>().size = Vector3.One;
                box.AddComponent<Rigidbody>().mass = 1 + i % 3;
                log.Add($"{time.frameCount}:{box.name}");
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
        var poses = scene.RootObjects.Where(o => o.name.StartsWith("box"))
            .Select(o => $"{o.name} {o.transform.position.X:R} {o.transform.position.Y:R} {o.transform.position.Z:R} {o.transform.rotation.W:R}");
        return string.Join("\n", spawner.log.Concat(poses));
    }

    [Fact]
    public void A_thousand_frames_on_the_test_clock_give_the_same_result_every_time()
    {
        var first = Run();
        Assert.Contains("box11", first);
        Assert.Equal(first, Run());
        Assert.Equal(first, Run());
    }
}
