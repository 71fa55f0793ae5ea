/*
 * Builds the example machines in the full game scene, works their keys and checks how the
 * simulated bodies respond. MachineKit.Drive places an example, runs three frames and enters play;
 * tests then let the machine settle, take a baseline, press keys with Hold or the scene's input,
 * and compare the new pose with that baseline. Durations are frame counts at 60 per second, so 180
 * frames are three seconds. The wheel test adds its block by hand, and ExampleStartTests starts
 * examples through the routine that does the whole job itself.
 */
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;
using Rivetor.SceneSetup;
using static Rivetor.Tests.Physics.MachineKit;

namespace Rivetor.Tests.Physics;

/// <summary>The example machines, built from the catalogue through the ordinary rebuild and driven by their keys.</summary>
public class MachineTests
{
    /// <summary>
    /// Angle between the transform's up axis and the vertical: 0 upright, 90 on its side, 180
    /// upside down. The clamp matters because rounding can push the dot product just past 1, where
    /// Acos returns NaN.
    /// </summary>
    private static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.up, Vector3.UnitY), -1f, 1f)) * 180 / MathF.PI;
    /// <summary>
    /// Searches upwards because a block may ride on a body that belongs to an ancestor.
    /// </summary>
    private static Rigidbody Body(Transform t) => t.gameObject.GetComponentInParent<Rigidbody>()!;

    [Fact]
    public void The_car_drives_forward_and_back_turns_both_ways_and_stops_when_released()
    {
        using var k = new MachineKit();
        k.Drive("car");
        // A second to settle on the ground, so that the drop does not count as driving.
        k.Frames(60);
        Assert.Equal(5, k.cr.GetComponentsInChildren<Rigidbody>().Count);
        var start = k.Root.position;
        k.Hold(KeyCode.W, 180);
        Assert.True(k.Root.position.Z - start.Z > 5, $"forward {k.Root.position - start}");
        // Released, the drives hold the wheels back gently and the car rolls to a stop.
        k.Frames(600);
        Assert.True(Body(k.Root).velocity.Length() < 1, $"still moving at {Body(k.Root).velocity}");
        var stopped = k.Root.position;
        k.Hold(KeyCode.S, 120);
        Assert.True(k.Root.position.Z - stopped.Z < -1.5f, $"back {k.Root.position - stopped}");
        k.Frames(240);
        // Yaw grows from +Z towards +X, so A must raise it and D must lower it. A new baseline is
        // taken before D because the car ends the first turn on another heading.
        float yaw0 = Yaw(k.Root);
        k.Hold(KeyCode.A, 90);
        float left = Yaw(k.Root) - yaw0;
        k.Frames(120);
        float yaw1 = Yaw(k.Root);
        k.Hold(KeyCode.D, 90);
        float right = Yaw(k.Root) - yaw1;
        Assert.True(left > 10, $"A turned {left}");
        Assert.True(right < -10, $"D turned {right}");
        Assert.True(Tilt(k.Root) < 10);
    }

    [Fact]
    public void The_car_drives_up_the_long_ramp_and_over_it_in_one_piece()
    {
        using var k = new MachineKit();
        // Short of the ramp's foot, which lies across its way a little to its left.
        k.Drive("car", new Vector3(-21.5f, 1.5f, 2));
        k.Frames(30);
        float ground = k.Root.position.Y;
        float highest = ground;
        k.scene.Input.PressKey(KeyCode.W);
        // Ends at Z 30 or after eight seconds, whichever comes first, so a car that gets stuck
        // fails the distance check below instead of looping on.
        for (int i = 0; i < 8 * 60 && k.Root.position.Z < 30; i++)
        {
            k.Frames(1);
            // Height counts just while the car is short of Z 22, so a bounce further on cannot
            // pass for the climb.
            if (k.Root.position.Z < 22) highest = MathF.Max(highest, k.Root.position.Y);
        }
        k.scene.Input.ReleaseKey(KeyCode.W);
        Assert.True(highest - ground > 0.4f, $"climbed {highest - ground}");
        Assert.True(k.Root.position.Z > 28, $"stopped at {k.Root.position}");
        // The same five bodies as on flat ground: a part that broke off into a body of its own
        // would raise the count.
        Assert.Equal(5, k.cr.GetComponentsInChildren<Rigidbody>().Count);
        k.Frames(120);
        Assert.True(Tilt(k.Root) < 25, $"left tilted {Tilt(k.Root)}");
    }

    [Fact]
    public void The_crane_lowers_and_hauls_its_load_slews_its_jib_both_ways_and_raises_and_lowers_it_standing_still()
    {
        using var k = new MachineKit();
        // Set on the catalogue's block before Drive, because the crane's hinge is made from it
        // during placement.
        var hinge = k.cons.all_objs.First(x => x.name == "motor_hinge").GetComponent<object_control>()!;
        hinge.auto_return = true;
        hinge.return_speed = 1;
        k.Drive("crane");
        Assert.InRange(k.Root.position.Y, 0.49f, 0.51f);
        k.Frames(30);
        // Single also checks that the crane has exactly one angle motor and, below, one linear
        // motor.
        var luff = k.cr.GetComponentsInChildren<object_control>().Single(m => m.c_type == ControlType.angle);
        var hoist = k.cr.GetComponentsInChildren<object_control>().Single(m => m.c_type == ControlType.linear);
        // Picks the load by order: it is the last cube found among the crane's children, so
        // reordering the example's blocks could select another one.
        var load = k.cr.GetComponentsInChildren<obj_info>().Last(o => o.name == "cube").transform;
        int bodies = k.cr.GetComponentsInChildren<Rigidbody>().Count;
        var root = k.Root.position;
        // A flat ground position: mast.Y holds the world Z coordinate, which Heading subtracts
        // from the load's Z.
        var mast = new Vector2(root.X, root.Z);
        float Heading() => MathF.Atan2(load.position.X - mast.X, load.position.Z - mast.Y) * 180 / MathF.PI;

        // The hoist: its rod against its housing (the block root, which rides on the jib).
        var rod = hoist.cj!.transform;
        float Travel() => Vector3.Distance(rod.position, hoist.transform.position);
        // Baselines taken after settling. The rod's travel and the load's height are measured
        // separately, since the motor can move while the load fails to follow.
        float rest = Travel(), hung = load.position.Y;
        k.Hold(KeyCode.T, 150);
        // An exact match works because the target is held at the end of its travel rather than
        // left wherever the key was released.
        Assert.Equal(1.5f, hoist.target_vector.X);
        Assert.InRange(Travel() - rest, 1.4f, 1.6f);
        Assert.InRange(hung - load.position.Y, 1.3f, 1.7f);
        k.Hold(KeyCode.G, 150);
        Assert.Equal(0f, hoist.target_vector.X);
        Assert.InRange(Travel() - rest, -0.1f, 0.1f);

        // Slewing: Q swings the jib one way, E brakes it and swings it back.
        float h0 = Heading();
        k.Hold(KeyCode.Q, 60);
        float h1 = Heading();
        Assert.True(h1 - h0 > 3, $"Q slewed {h1 - h0}");
        k.Hold(KeyCode.E, 120);
        // Taken after two seconds of E, since the jib still carries its swing from Q at first.
        // From here a further half second must lower the heading.
        float h2 = Heading();
        k.Hold(KeyCode.E, 30);
        Assert.True(Heading() < h2, $"E still slewing the Q way: {h2} then {Heading()}");

        // The jib rises under R to the hinge's limit and eases back once released; F dips it.
        float level = load.position.Y;
        k.Hold(KeyCode.R, 150);
        // R drives the angle downwards, so full lift is the negative limit, -90.
        Assert.Equal(-90f, luff.target_vector.X);
        Assert.True(load.position.Y - level > 3, $"R raised the load {load.position.Y - level}");
        k.Frames(180);
        // With return_speed 1, a 0.02 s physics step keeps 0.98 of the target. Three seconds are
        // 150 steps, and -90 × 0.98^150 is about -4.4, inside the range.
        Assert.InRange(luff.target_vector.X, -10f, 0f);
        k.Hold(KeyCode.F, 60);
        Assert.True(load.position.Y < level, $"F left the load at {load.position.Y}, level {level}");

        // Compared without tolerance: the crane's base must not shift at all while its load
        // swings.
        Assert.Equal(root, k.Root.position);
        Assert.Equal(bodies, k.cr.GetComponentsInChildren<Rigidbody>().Count);
    }

    [Fact]
    public void The_static_tower_stays_in_place_while_its_arm_turns()
    {
        using var k = new MachineKit();
        k.Drive("tower");
        // Built where the start creation hovered, it stands on the flat ground there (its root cube's middle half a unit up).
        Assert.InRange(k.Root.position.Y, 0.49f, 0.51f);
        var rotor = k.cr.GetComponentsInChildren<ConfigurableJoint>().Single();
        // Position and rotation are kept together and compared exactly later, so the slightest
        // push from the arm on the base would fail.
        var root = (k.Root.position, k.Root.rotation);
        var arm0 = rotor.transform.rotation;
        k.Hold(KeyCode.T, 180);
        Assert.True(MathUtil.Angle(arm0, rotor.transform.rotation) > 45);
        Assert.Equal(root, (k.Root.position, k.Root.rotation));
        Assert.True(Body(k.Root).isKinematic);
    }

    [Fact]
    public void The_boat_floats_level_sails_forward_level_on_its_screws_and_its_air_jet_above_the_water_and_steers_on_its_water_jets()
    {
        using var k = new MachineKit();
        float level = k.world.water.transform.position.Y;
        k.Drive("boat");
        k.Frames(240);
        Assert.True(Tilt(k.Root) < 10, $"tilt {Tilt(k.Root)}");
        Assert.InRange(k.Root.position.Y, level - 1f, level + 0.5f);
        // Single also states that the boat has just one thruster meant to work out of the water;
        // it must be clear of the surface before K is tried.
        var air = k.cr.GetComponentsInChildren<force>().Single(f => !f.forse_in_water);
        Assert.False(air.in_water, $"air jet at {air.transform.position}, boat at {k.Root.position}");
        // Five seconds on each drive: well forward, never tipped up on its tail or its nose (the water jets, low at
        // the stern, lift the bow a little more than the screws do); a single water jet swings it round its way.
        foreach (var (key, metres, tilt, turn) in new[] { (KeyCode.K, 2f, 20f, 0), (KeyCode.W, 8f, 20f, 0), (KeyCode.A, 1f, 25f, 1), (KeyCode.D, 1f, 25f, -1) })
        {
            // Measured again on each pass, because the boat has moved and may have turned under
            // the previous key.
            var p0 = k.Root.position;
            // Height is dropped before normalizing, so a raised bow neither shortens the measured
            // run nor adds climb to it.
            var heading = Vector3.Normalize(k.Root.forward with { Y = 0 });
            float yaw0 = Yaw(k.Root);
            float steepest = 0;
            k.scene.Input.PressKey(key);
            for (int i = 0; i < 300; i++)
            {
                k.Frames(1);
                // Tracks the peak over the whole run; the tilt at the end alone would miss a boat
                // that reared up and came down again.
                steepest = MathF.Max(steepest, Tilt(k.Root));
            }
            k.scene.Input.ReleaseKey(key);
            // Turn takes the short way round, so going from 170 to -170 degrees counts as 20 and
            // not as -340.
            float turned = Turn(yaw0, Yaw(k.Root));
            // The dot product gives the metres made along the starting heading, so sideways drift
            // does not count.
            Assert.True(Vector3.Dot(k.Root.position - p0, heading) > metres, $"{key} moved {k.Root.position - p0}");
            Assert.True(steepest < tilt, $"{key} tipped it {steepest} degrees");
            // A turn of 0 asks for a nearly straight course. Otherwise the sign picks the side:
            // for D, -25 degrees times -1 gives 25, which passes.
            if (turn == 0) Assert.True(MathF.Abs(turned) < 15, $"{key} turned it {turned} degrees");
            else Assert.True(turned * turn > 20, $"{key} turned it {turned} degrees");
            // Four seconds of coasting, so that speed and swing from this key fade before the next
            // baseline.
            k.Frames(240);
        }
        Assert.Equal(0f, air.direction);
    }

    [Fact]
    public void The_balloon_rises_while_its_jet_is_held_and_stops_rising_once_released()
    {
        using var k = new MachineKit();
        k.Drive("balloon");
        // The balloon has cubes elsewhere too, so the load is picked as the first one that hangs
        // below the root.
        var load = k.cr.GetComponentsInChildren<obj_info>().First(o => o.name == "cube" && o.transform.position.Y < k.Root.position.Y).transform;
        k.Frames(60);
        float y0 = load.position.Y;
        k.Hold(KeyCode.Space, 120);
        Assert.True(load.position.Y - y0 > 3, $"rose {load.position.Y - y0}");
        Assert.True(Tilt(k.Root) < 5);
        k.Frames(420);
        // Upward speed outlasts the jet, hence the seven seconds of waiting before the body must
        // be sinking.
        Assert.True(Body(k.Root).velocity.Y < 0, $"still rising at {Body(k.Root).velocity}");
    }

    /// <summary>
    /// Nose up is positive, from -90 to 90. Past the vertical the value falls again, so a loop
    /// shows as a peak and not as a larger angle.
    /// </summary>
    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.forward.Y, -1f, 1f)) * 180 / MathF.PI;

    /// <summary>The plane on the open grass, its jet switched on and run until it has climbed well clear.</summary>
    private static (MachineKit k, float ground, int blocks) PlaneInTheAir()
    {
        // Ownership passes to the caller along with the tuple, and both tests dispose the kit with
        // their own using.
        var k = new MachineKit();
        k.Drive("plane", new Vector3(0, 2.5f, -25));
        k.Frames(60);
        float ground = k.Root.position.Y;
        int blocks = k.cr.GetComponentsInChildren<obj_info>().Count;
        // One frame is enough because this key switches the jet on and leaves it on after release;
        // a second press turns it off.
        k.Hold(KeyCode.Space, 1);
        int frames = 0;
        // The climb may take up to 20 seconds. The assertion after the loop tells a plane that
        // reached the height from one that ran out of time.
        while (k.Root.position.Y - ground < 20 && frames < 60 * 20)
        {
            k.Frames(1);
            frames++;
        }
        Assert.True(k.Root.position.Y - ground >= 20, $"climbed only {k.Root.position.Y - ground} in {frames / 60f} s");
        return (k, ground, blocks);
    }

    [Theory]
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.D, -1)]
    public void The_plane_takes_off_on_its_jet_climbs_and_banks_into_a_turn_to_either_side(KeyCode key, int sense)
    {
        var (k, ground, blocks) = PlaneInTheAir();
        using var _ = k;
        float yaw0 = Yaw(k.Root);
        k.Hold(key, 60);
        // The key is held for one second, but much of the turn comes afterwards, while the plane
        // is still banked.
        k.Frames(150);
        float turned = Yaw(k.Root) - yaw0;
        Assert.True(turned * sense > 20, $"{key} turned it {turned} degrees");
        Assert.True(k.Root.position.Y - ground > 20, $"down to {k.Root.position.Y - ground}");
        Assert.Equal(blocks, k.cr.GetComponentsInChildren<obj_info>().Count);
        // The whole plane is one rigid body, so a second one would mean that a part had come
        // loose.
        Assert.Single(k.cr.GetComponentsInChildren<Rigidbody>());
    }

    [Fact]
    public void The_plane_dips_under_S_pulls_up_steeply_under_W_and_comes_down_in_one_piece_once_its_jet_is_off()
    {
        var (k, ground, blocks) = PlaneInTheAir();
        using var _ = k;
        float p0 = Pitch(k.Root);
        k.Hold(KeyCode.S, 30);
        Assert.True(Pitch(k.Root) < p0 - 5, $"S left the nose at {Pitch(k.Root)} from {p0}");
        k.Frames(60);
        float steepest = 0;
        k.scene.Input.PressKey(KeyCode.W);
        for (int i = 0; i < 150; i++)
        {
            k.Frames(1);
            // The peak is kept because the nose may pass its steepest point before W is released.
            steepest = MathF.Max(steepest, Pitch(k.Root));
        }
        k.scene.Input.ReleaseKey(KeyCode.W);
        Assert.True(steepest > 45, $"W pitched it up to {steepest} degrees");
        k.Hold(KeyCode.Space, 1);
        Assert.All(k.cr.GetComponentsInChildren<force>(), f => Assert.Equal(0f, f.direction));
        k.Frames(60 * 20);
        // Twenty seconds without thrust must bring the root back to about its resting height: at
        // most one unit below it or two above.
        Assert.InRange(k.Root.position.Y - ground, -1f, 2f);
        Assert.Equal(blocks, k.cr.GetComponentsInChildren<obj_info>().Count);
        Assert.Single(k.cr.GetComponentsInChildren<Rigidbody>());
    }

    [Fact]
    public void The_camera_block_switches_the_view_once_per_press()
    {
        using var k = new MachineKit();
        k.Drive("camera");
        var main = Camera.FindMain(k.scene)!;
        var own = k.cr.GetComponentInChildren<custom_camera>()!;
        // The block's own camera may sit on an inactive object until the view is switched, so the
        // search includes those.
        var ownCam = own.GetComponentInChildren<Camera>(includeInactive: true)!;
        Assert.True(main.enabled);
        // Twenty is an even number, so a block that switched on every held frame would end up back
        // on the main camera and fail here.
        k.Hold(KeyCode.C, 20);
        Assert.True(ownCam.enabled);
        Assert.False(main.enabled);
        Assert.True(own.active_camera);
        k.Hold(KeyCode.C, 20);
        Assert.False(ownCam.enabled);
        Assert.True(main.enabled);
        k.cons.LeaveCreation();
        Assert.True(main.enabled);
    }

    [Theory]
    [InlineData("free_wheel", 25f, 30.5f)]
    [InlineData("large_wheel", 0f, 10.5f)]
    public void A_free_wheel_spins_as_fast_as_it_is_turned_while_a_driven_one_keeps_its_motor_top_speed(string wheel, float least, float most)
    {
        using var k = new MachineKit();
        var cr = k.parts.first_creation;
        k.cons.cur_creation = cr;
        k.cons.cur_obj = k.cons.all_objs.First(o => o.name == wheel);
        // On the root's +X face, turning about X.
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.NotNull(k.cons.CreateObject(cr, new ConstructionBlock
        {
            name = wheel,
            trs = new TRS { xp = 0.5f, xa = r.X, ya = r.Y, za = r.Z, wa = r.W, xs = 1, ys = 1, zs = 1 },
        }));
        k.Frames(3);
        k.cons.InitCreation();
        k.Frames(2);
        var body = cr.GetComponentsInChildren<Rigidbody>().Single(b => b.gameObject.name == "wheel");
        // Spun up directly to 30 radians per second about its own axle. After three frames the
        // free wheel must keep at least 25 of that, while the driven one must be down to 10.5 or
        // less.
        body.angularVelocity = body.transform.TransformDirection(Vector3.UnitZ) * 30;
        k.Frames(3);
        Assert.InRange(body.angularVelocity.Length(), least, most);
    }

    [Fact]
    public void Every_example_is_a_record_of_catalogue_blocks_whose_controls_target_its_own_blocks()
    {
        using var k = new MachineKit();
        var names = k.cons.all_objs.Select(o => (string?)o.name).ToHashSet();
        foreach (var example in Examples.Names)
        {
            var save = Examples.Record(k.cons, example)!;
            Assert.Equal(example, save.name);
            Assert.All(save.blocks!, b => Assert.Contains(b.name, names));
            var ids = save.blocks!.Select(b => b.id).ToHashSet();
            // A set drops repeats, so equal counts prove that the ids are unique. Controls name
            // their targets by id, and a repeated one would be ambiguous.
            Assert.Equal(save.blocks!.Count, ids.Count);
            Assert.All(save.custom_buttons!.SelectMany(c => c.targets!), t => Assert.Contains(t.obj_id, ids));
            Assert.All(save.custom_buttons!, c => Assert.NotEqual(KeyCode.None, c.keyboard_button));
        }
        // An unknown name yields null from both calls instead of an exception.
        Assert.Null(Examples.Record(k.cons, "submarine"));
        Assert.Null(Examples.Place(k.cons, "submarine"));
    }
}

/// <summary>
/// Starts examples through Examples.PlaceAndDrive, run as a routine on the constructor, so no test
/// code steps in between placing and play. One test sets the eight help settings beforehand; the
/// other leaves them unset, meets the first help dialog and closes it with a simulated click.
/// </summary>
public class ExampleStartTests
{
    [Fact]
    public void An_example_started_with_the_scene_is_placed_and_driven_without_further_help()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 2 });
        using var _ = scene;
        for (int i = 0; i < 8; i++) scene.Settings.SetInt(helper.SettingKey(i), 1);
        var parts = SceneBuilder.Build(scene, new GameOptions());
        parts.cons.StartRoutine(Examples.PlaceAndDrive(parts.cons, "car"));
        // The routine advances with the scene's frames, so it needs these ten to finish before
        // anything is checked.
        for (int i = 0; i < 10; i++) scene.Frame(1 / 60.0);
        Assert.Same(parts.first_creation, parts.cons.cur_creation);
        Assert.True(parts.first_creation.inited);
        Assert.Equal(4, parts.cons.creation_controls_root.GetComponentsInChildren<Rivetor.Controls.custom_button>(includeInactive: true).Count);
        Assert.True(parts.cons.creation_controls.activeSelf);
        // Keyboard mode: the buttons have no look in play, so a card names the keys.
        var legend = parts.cons.creation_controls_root.transform.Find("keys")!.gameObject.GetComponent<Rivetor.Controls.key_legend>()!;
        // Gathers the texts on the card, so the loop below can demand the display name of the key
        // behind each button.
        var chips = legend.GetComponentsInChildren<Rivetor.Engine.UI.Text>().Select(t => t.text).ToList();
        foreach (var b in parts.first_creation.creation_data.custom_buttons!)
            Assert.Contains(KeyNames.DisplayName(b.keyboard_button), chips);
    }

    [Fact]
    public void An_example_placed_under_the_first_help_dialog_stays_in_play_once_the_dialog_is_closed()
    {
        var scene = new Scene(new SceneOptions { RandomSeed = 2 });
        using var _ = scene;
        var parts = SceneBuilder.Build(scene, new GameOptions());
        parts.cons.StartRoutine(Examples.PlaceAndDrive(parts.cons, "boat"));
        for (int i = 0; i < 10; i++) scene.Frame(1 / 60.0);
        // Closed after play has begun, since closing it must not bring the creation selection back
        // over the running machine.
        CloseTheFirstHelp(scene, parts.cons);
        Assert.False(parts.cons.creation_select.activeSelf);
        Assert.True(parts.cons.creation_controls.activeSelf);
        Assert.True(parts.first_creation.inited);
    }

    /// <summary>Clicks the close button of the help dialog that the first start shows, and checks that it went.</summary>
    internal static void CloseTheFirstHelp(Scene scene, constructor cons)
    {
        var close = cons.help.transform.Find("pers/dial/skip")!.gameObject;
        Assert.True(close.activeInHierarchy);
        // Layout has to be current before the button's rectangle is read, or the click could land
        // beside it.
        Rivetor.Engine.UI.UiSystem.Of(scene).UpdateLayout();
        // The click goes through the scene's input at the button's centre, so the button must
        // really be reachable there. The frame that follows lets the interface handle it.
        PlayerInput.Click(scene, close.GetComponent<Rivetor.Engine.UI.RectTransform>()!.GetScreenRect().center);
        scene.Frame(1 / 60.0);
        Assert.False(close.activeInHierarchy);
    }
}
