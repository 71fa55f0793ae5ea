/*
 * Trigger callbacks are checked by putting a Recorder on the objects concerned, stepping the scene
 * a known number of times, and comparing the recorded lines with the expected ones. The tests
 * cover moving, falling, sleeping, disabled and layer-filtered colliders, and several colliders
 * leaving one body. Expected lists depend on the exact step count: the first step of an overlap
 * gives an enter, each later one a stay, and the first step after it an exit.
 */
using System.Numerics;
using static Rivetor.Engine.Tests.Physics.PhysicsFixture;

namespace Rivetor.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Writes down each callback with the name of the other collider, in the order they arrive.
    /// Tests therefore give their objects distinct names where they need to tell them apart.
    /// </summary>
    internal sealed class Recorder : Component
    {
        public readonly List<string> events = new();
        protected override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
        protected override void OnTriggerStay(Collider other) => events.Add("stay " + other.name);
        protected override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
        /// <summary>
        /// Folds a run of equal events into one entry, for tests where the number of steps doesn't
        /// matter: "enter a", "stay a", "stay a", "stay a" becomes "enter a", "stay a …". The
        /// comparison is by prefix because the last entry may already carry its mark, and the mark
        /// is added only once.
        /// </summary>
        public string[] Compact() => events.Aggregate(new List<string>(), (acc, e) =>
        {
            if (acc.Count == 0 || !acc[^1].StartsWith(e)) acc.Add(e); else if (!acc[^1].EndsWith("…")) acc[^1] += " …";
            return acc;
        }).ToArray();
    }

    [Fact]
    public void A_kinematic_trigger_body_moving_through_a_static_block_reports_enter_stay_and_exit_in_order_to_both()
    {
        using var scene = NewScene();
        var wall = StaticBox(scene, "wall", Vector3.Zero);
        var wallRec = wall.AddComponent<Recorder>();
        var preview = scene.CreateObject("preview");
        preview.transform.position = new Vector3(-3, 0, 0);
        var part = StaticBox(scene, "part", Vector3.Zero, parent: preview.transform);
        part.transform.localPosition = Vector3.Zero;
        part.GetComponent<BoxCollider>()!.isTrigger = true;
        var body = preview.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // The root has the body but no collider of its own, while the part has the collider. Both
        // get a recorder because both must hear of the part's contacts.
        var rootRec = preview.AddComponent<Recorder>();
        var partRec = part.AddComponent<Recorder>();

        Steps(scene, 2);
        Assert.Empty(rootRec.events);
        preview.transform.position = new Vector3(-0.5f, 0, 0); // overlapping by half
        // Three steps inside give one enter and two stays. Of the two steps outside, the first
        // gives the exit and the second nothing.
        Steps(scene, 3);
        preview.transform.position = new Vector3(-3, 0, 0);
        Steps(scene, 2);

        var expected = new[] { "enter wall", "stay wall", "stay wall", "exit wall" };
        Assert.Equal(expected, rootRec.events);
        Assert.Equal(expected, partRec.events);
        Assert.Equal(new[] { "enter part", "stay part", "stay part", "exit part" }, wallRec.events);
    }

    [Fact]
    public void A_static_water_trigger_reports_the_colliders_of_a_falling_body_and_pushes_nothing()
    {
        using var scene = NewScene();
        Ground(scene, top: -10);
        // The water reaches from y = -10, where the ground's top is, up to 0, and the box starts
        // above it at 3. It must enter once and then stay in the water down to the ground.
        var water = StaticBox(scene, "water", new Vector3(0, -5, 0), new Vector3(20, 10, 20));
        water.GetComponent<BoxCollider>()!.isTrigger = true;
        var waterRec = water.AddComponent<Recorder>();
        var rb = DynamicBox(scene, "float", new Vector3(0, 3, 0));
        var floatRec = rb.gameObject.AddComponent<Recorder>();
        Run(scene, 1);
        Assert.Equal(new[] { "enter float", "stay float …" }, waterRec.Compact());
        Assert.Equal(new[] { "enter water", "stay water …" }, floatRec.Compact());
        Run(scene, 2);
        Assert.InRange(rb.transform.position.Y, -9.55f, -9.45f); // fell through the water onto the ground
        // Asleep on the bottom, it is still reported as in the water every step.
        Assert.True(rb.IsSleeping());
        // Only events after this count are compared, so three steps must add exactly three stays,
        // with no exit or second enter from the body falling asleep.
        int before = waterRec.events.Count;
        Steps(scene, 3);
        Assert.Equal(Enumerable.Repeat("stay float", 3), waterRec.events.Skip(before));
    }

    [Fact]
    public void Triggers_follow_the_layer_matrix_and_a_disabled_collider_gives_the_other_side_an_exit()
    {
        using var scene = NewScene();
        var zone = StaticBox(scene, "zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        var a = DynamicBox(scene, "a", Vector3.Zero);
        a.isKinematic = true;
        // Body b lies inside the zone just as a does, so only its layer can keep it out of the
        // zone's events. Both are kinematic and stay in place.
        var b = DynamicBox(scene, "b", new Vector3(1, 0, 0));
        b.isKinematic = true;
        b.gameObject.layer = 12;
        scene.Physics.IgnoreLayerCollision(0, 12);
        Steps(scene, 1);
        Assert.Equal(new[] { "enter a" }, zoneRec.events);
        // Nothing moves here, so the exit has to come from the collider's being disabled.
        a.GetComponent<BoxCollider>()!.enabled = false;
        Steps(scene, 1);
        Assert.Equal(new[] { "enter a", "exit a" }, zoneRec.events);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var scene = NewScene();
        var floor = Ground(scene);
        floor.layer = 10;
        var rb = DynamicBox(scene, "ghost", new Vector3(0, 1, 0));
        rb.gameObject.layer = 11;
        scene.Physics.IgnoreLayerCollision(10, 11);
        // The pair is set as (10, 11) and read as (11, 10), since the order of the two layers must
        // not matter.
        Assert.True(scene.Physics.GetIgnoreLayerCollision(11, 10));
        Run(scene, 1);
        Assert.True(rb.transform.position.Y < -1f);
        Assert.False(scene.Physics.LayersCollide(10, 11));
    }

    /// <summary>
    /// Indices of the boxes to switch off, in order: the first alone, the last alone, two
    /// neighbours, a mixed order, and all six, which leaves the zones empty.
    /// </summary>
    public static TheoryData<int[]> Removals => new()
    {
        { [0] },
        { [5] },
        { [2, 3] },
        { [5, 0, 3] },
        { [1, 4, 2, 0, 5, 3] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Colliders_leaving_one_by_one_give_each_their_exit_and_the_others_keep_staying(int[] order)
    {
        using var scene = NewScene();
        // Two triggers that both hold six boxes of one kinematic body: every box is in two pairs.
        var zones = new[] { new Vector3(0, 0, 0), new Vector3(0, 0.5f, 0) }.Select((at, i) =>
        {
            var zone = StaticBox(scene, "zone" + i, at, new Vector3(20, 4, 4));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            return zone.AddComponent<Recorder>();
        }).ToArray();
        var raft = scene.CreateObject("raft");
        // The boxes stand at x = -5, -3, -1, 1, 3 and 5, well inside both zones, which reach 10 to
        // each side.
        var boxes = Enumerable.Range(0, 6).Select(i => StaticBox(scene, "b" + i, new Vector3(i * 2 - 5, 0, 0), parent: raft.transform)).ToArray();
        raft.AddComponent<Rigidbody>().isKinematic = true;
        Steps(scene, 1);
        var gone = new HashSet<string>();
        foreach (int i in order)
        {
            foreach (var z in zones) z.events.Clear();
            boxes[i].SetActive(false);
            gone.Add(boxes[i].name);
            Steps(scene, 1);
            foreach (var z in zones)
            {
                // Exactly one exit per step is allowed, so a box that left in an earlier round
                // must not be reported again.
                Assert.Equal(new[] { "exit " + boxes[i].name }, z.events.Where(e => e.StartsWith("exit")));
                // Both sides are sorted because the order of stays within one step is not part of
                // what is tested. A pair lost or mixed up when another is removed would show as a
                // missing or wrong name.
                Assert.Equal(boxes.Select(b => b.name).Where(n => !gone.Contains(n)).Select(n => "stay " + n).Order(),
                    z.events.Where(e => e.StartsWith("stay")).Order());
            }
        }
        // Back in the world, each box that left enters again; the others stay.
        foreach (var z in zones) z.events.Clear();
        // Boxes that were never switched off get the call too, and it must not make them enter
        // again.
        foreach (var b in boxes) b.SetActive(true);
        Steps(scene, 1);
        foreach (var z in zones)
            Assert.Equal(boxes.Select(b => (gone.Contains(b.name) ? "enter " : "stay ") + b.name).Order(), z.events.Order());
    }
}
