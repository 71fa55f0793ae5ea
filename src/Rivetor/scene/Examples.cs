using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.SceneSetup;

/// <summary>
/// Example machines, each a creation record built as a player builds it: blocks set on the anchors of the blocks
/// already there (turned about the anchor where needed) and control records with keyboard keys. They are placed
/// through the ordinary rebuild (<see cref="constructor.CreateCreation"/>, one <c>CreateObject</c> per block).
/// </summary>
public static class Examples
{
    /// <summary>The example machines by name, as <c>--example</c> takes them.</summary>
    public static readonly ImmutableArray<string> Names = ["car", "crane", "tower", "boat", "balloon", "plane", "camera"];

    /// <summary>
    /// Rebuilds the current creation (or the first in the scene, or a new one) as the example <paramref name="name"/>,
    /// at the end of the frame; a boat goes onto the water first. Every machine faces +Z. Unknown names place nothing.
    /// </summary>
    public static creation? Place(constructor cons, string name)
    {
        var save = Record(cons, name);
        if (save == null) return null;
        var scene = cons.scene;
        var cr = cons.cur_creation ?? scene.FindObjectOfType<creation>();
        if (cr == null)
        {
            if (cons.creation_template == null) return null;
            cr = scene.Instantiate(cons.creation_template, WorldBuilder.StartCreationPosition, Quaternion.Identity).GetComponent<creation>()!;
            cons.CreateButtonForCreation(cr);
        }
        // The boat starts on the water, short of its middle, with the open water ahead (+Z).
        if (name == "boat" && scene.FindWithTag(WaterVolume.Tag) is { } water)
            cr.transform.position = water.transform.position + new Vector3(0, 0.2f, -12);
        cons.cur_creation = cr;
        // A static machine stands on the ground where it is built; the others drop onto it when played.
        cons.CreateCreation(cr, save, seat: save.is_static);
        return cr;
    }

    /// <summary>
    /// Places the example once the controller has started (start it with <c>cons.StartRoutine</c> right after the scene
    /// is built) and, once its blocks have found their neighbours, enters play mode with it.
    /// </summary>
    public static IEnumerator PlaceAndDrive(constructor cons, string name)
    {
        yield return null; // the controller's start-up has loaded the catalogue
        var cr = Place(cons, name);
        if (cr == null) yield break;
        yield return null; // rebuilt at the end of this frame
        yield return null; // neighbours found at the end of the next
        yield return null;
        cons.cur_creation = cr;
        cons.creation_select.SetActive(false);
        cons.InitCreation();
    }

    /// <summary>The record of an example, from the catalogue the controller holds; null for an unknown name.</summary>
    public static ConstructionSave? Record(constructor cons, string name)
    {
        var b = new Builder(cons);
        if (!b.Ready) return null;
        switch (name)
        {
            case "car": Car(b); break;
            case "crane": Crane(b); break;
            case "tower": Tower(b); break;
            case "boat": Boat(b); break;
            case "balloon": Balloon(b); break;
            case "plane": Plane(b); break;
            case "camera": CameraCar(b); break;
            default: return null;
        }
        return b.Save(name);
    }

    private static readonly Vector3 Up = Vector3.UnitY, Down = -Vector3.UnitY, Right = Vector3.UnitX, Left = -Vector3.UnitX,
        Front = Vector3.UnitZ, Back = -Vector3.UnitZ;

    /// <summary>Four driven wheels on a chassis of three cubes: W/S forward and back, A/D turn on the spot.</summary>
    private static (int front, int back) Car(Builder b)
    {
        int front = b.Add("cube", Builder.Root, Front);
        int back = b.Add("cube", Builder.Root, Back);
        var plusX = new List<int>();
        var minusX = new List<int>();
        foreach (var c in new[] { front, back })
        {
            // The catalogue's wheel as it comes: a car a player builds of the same blocks drives and turns the same.
            plusX.Add(b.Add("large_wheel", c, Right));
            minusX.Add(b.Add("large_wheel", c, Left));
        }
        // A wheel turns about its face's outward normal: forward (+Z) is +1 on the +X side, -1 on the other.
        b.Push(KeyCode.W, plusX.Select(w => (w, 1)).Concat(minusX.Select(w => (w, -1))));
        b.Push(KeyCode.S, plusX.Select(w => (w, -1)).Concat(minusX.Select(w => (w, 1))));
        b.Push(KeyCode.A, plusX.Concat(minusX).Select(w => (w, -1)));
        b.Push(KeyCode.D, plusX.Concat(minusX).Select(w => (w, 1)));
        return (front, back);
    }

    /// <summary>
    /// A static crane: on a mast, a turntable slews the jib (Q/E: it turns under the key and is braked with the other),
    /// a hinge across the jib raises and lowers it (R/F) and holds where it was left, and a piston hanging from its tip
    /// lowers the load block (T) and hauls it up (G).
    /// </summary>
    private static void Crane(Builder b)
    {
        b.Static = true;
        int mast = b.Add("cube", b.Add("cube", Builder.Root, Up), Up);
        int slew = b.Add("torque_block", mast, Up);
        int cab = b.Add("cube", slew, Up);
        // A hinge swings about its own X: laid across the jib it raises and lowers it.
        int luff = b.Add("motor_hinge", cab, Front, b.Lay(cab, Front, Vector3.UnitX, Right));
        int jib = b.Add("beam", b.Add("beam", luff, Front), Front);
        int hoist = b.Add("piston", jib, Down, far: true);
        b.Add("cube", hoist, Down);
        b.Push(KeyCode.Q, [(slew, 1)]);
        b.Push(KeyCode.E, [(slew, -1)]);
        b.Push(KeyCode.R, [(luff, -1)]);
        b.Push(KeyCode.F, [(luff, 1)]);
        b.Push(KeyCode.T, [(hoist, 1)], icon: 1);
        b.Push(KeyCode.G, [(hoist, -1)], icon: 0);
    }

    /// <summary>A static tower with a turntable on top (T/G) that swings a long arm.</summary>
    private static void Tower(Builder b)
    {
        b.Static = true;
        int c1 = b.Add("cube", Builder.Root, Up);
        int c2 = b.Add("cube", c1, Up);
        int table = b.Add("torque_block", c2, Up);
        int arm = b.Add("beam", table, Right);
        b.Add("beam", arm, Right);
        b.Push(KeyCode.T, [(table, 1)]);
        b.Push(KeyCode.G, [(table, -1)]);
    }

    /// <summary>
    /// A raft of eight floats round the root cube with a water screw at each end (W/S: the bow one pulls, the stern one
    /// pushes), a water jet at each stern corner (A: the one on the +X side, turning it left; D: the other, turning it right)
    /// and an air jet on a post over the bow, blowing aft over the deck clear of the water (K; set low, as it pushes high
    /// above the floats and would dip the bow).
    /// </summary>
    private static void Boat(Builder b)
    {
        int right = b.Add("float", Builder.Root, Right);
        int left = b.Add("float", Builder.Root, Left);
        int bow = b.Add("float", Builder.Root, Front);
        int stern = b.Add("float", Builder.Root, Back);
        b.Add("float", right, Front);
        b.Add("float", left, Front);
        int rightBack = b.Add("float", right, Back);
        int leftBack = b.Add("float", left, Back);
        // One screw at each end keeps the raft level; a screw pulls when it turns against the sense that would push it.
        int front = b.Add("water_screw", bow, Front);
        int back = b.Add("water_screw", stern, Back);
        int starboard = b.Add("water_jet", rightBack, Back);
        int port = b.Add("water_jet", leftBack, Back);
        int mast = b.Add("cube", bow, Up);
        int air = b.Add("jet", mast, Back, speed: 0.5f);
        b.Push(KeyCode.W, [(front, -1), (back, 1)]);
        b.Push(KeyCode.S, [(front, 1), (back, -1)]);
        b.Push(KeyCode.A, [(starboard, 1)]);
        b.Push(KeyCode.D, [(port, 1)]);
        b.Push(KeyCode.K, [(air, 1)]);
    }

    /// <summary>
    /// Five balloons on a cube, a little short of carrying the load below them, and an air jet under the load
    /// blowing down: held Space lifts the machine, released it sinks gently back.
    /// </summary>
    private static void Balloon(Builder b)
    {
        int top = b.Add("cube", Builder.Root, Up);
        b.Add("balloon", top, Up);
        foreach (var d in new[] { Right, Left, Front, Back })
            b.Add("balloon", top, d);
        int load = b.Add("cube", Builder.Root, Down);
        int lift = b.Add("jet", load, Down);
        b.Push(KeyCode.Space, [(lift, 1)]);
    }

    /// <summary>
    /// A plane that slides on its belly: a long fuselage with four wings tilted nose-up over its middle, a tailplane and
    /// a fin behind, and its main jet at the tail (Space, a switch). Small jets steer it: W lifts the nose (a jet on top
    /// of the tail), S dips it (one on top of the nose), A and D bank it to the left and right (one on top of each
    /// outer wing), and it turns the way it banks. It lifts off once fast enough and climbs on its own, its tail
    /// keeping it steady.
    /// </summary>
    private static void Plane(Builder b)
    {
        int nose = b.Add("cube", Builder.Root, Front);
        int tip = b.Add("cube", b.Add("cube", nose, Front), Front);
        int mid = b.Add("cube", Builder.Root, Back);
        int tail = b.Add("cube", mid, Back);
        var outer = new List<int>();
        foreach (var d in new[] { Right, Left })
        {
            int inner = b.Add("wing", Builder.Root, d, b.TiltUpBackwards(Builder.Root, d, PlaneWingTilt));
            outer.Add(b.Add("wing", inner, d));
            b.Add("wing", tail, d, b.TiltUpBackwards(tail, d, PlaneTailTilt));
        }
        // The fin stands on edge along the fuselage: the wing's flat face (its Y) looks sideways.
        b.Add("wing", mid, Up, b.Lay(mid, Up, Vector3.UnitY, Right));
        int main = b.Add("jet", tail, Back, speed: PlaneJetLevel);
        int up = b.Add("jet", tail, Up, speed: PlanePitchLevel);
        int down = b.Add("jet", tip, Up, speed: PlanePitchLevel);
        // A jet pushes into its face: the one on the +X wing's top banks the plane to that side, the player's left.
        int left = b.Add("jet", outer[0], Up, speed: PlaneSteerLevel);
        int right = b.Add("jet", outer[1], Up, speed: PlaneSteerLevel);
        b.Switch(KeyCode.Space, [(main, 1)]);
        b.Push(KeyCode.W, [(up, 1)]);
        b.Push(KeyCode.S, [(down, 1)]);
        b.Push(KeyCode.A, [(left, 1)]);
        b.Push(KeyCode.D, [(right, 1)]);
    }

    private const float PlaneJetLevel = 4, PlaneWingTilt = 22, PlaneTailTilt = -2, PlaneSteerLevel = 2, PlanePitchLevel = 3;

    /// <summary>The car with a camera block on its nose looking ahead: C switches the view to it and back.</summary>
    private static void CameraCar(Builder b)
    {
        var (front, _) = Car(b);
        int cam = b.Add("camera_block", front, Front);
        b.Push(KeyCode.C, [(cam, 1)]);
    }

    /// <summary>Poses blocks on the anchors of blocks already placed, from the templates alone.</summary>
    private sealed class Builder
    {
        public const int Root = -1;
        private readonly constructor _cons;
        private readonly GameObject? _rootTemplate;
        private readonly List<(GameObject template, Vector3 pos, Quaternion rot, ConstructionBlock record)> _blocks = new();
        private readonly List<CustomButtonData> _buttons = new();
        public bool Static;

        public Builder(constructor cons)
        {
            _cons = cons;
            _rootTemplate = cons.creation_template?.GetComponent<creation>()?.root_cube;
        }

        public bool Ready => _rootTemplate != null && Catalogue().Count > 0;

        private IReadOnlyList<GameObject> Catalogue() => _cons.all_objs.Length > 0 ? _cons.all_objs : _cons.scene.Templates.LoadAll("objs");

        private (GameObject t, Vector3 p, Quaternion r) Pose(int i) => i == Root ? (_rootTemplate!, Vector3.Zero, Quaternion.Identity) : (_blocks[i].template, _blocks[i].pos, _blocks[i].rot);

        /// <summary>
        /// The anchor of block <paramref name="on"/> that faces most along <paramref name="outward"/> (creation axes); of
        /// several that face alike, the nearest to the block's origin, or with <paramref name="far"/> the farthest.
        /// </summary>
        private (Vector3 p, Quaternion r) Anchor(int on, Vector3 outward, bool far = false)
        {
            var (t, p, r) = Pose(on);
            (Vector3, Quaternion)? best = null;
            float bestDot = 0.5f, bestReach = 0;
            var inv = Quaternion.Inverse(t.transform.rotation);
            foreach (var a in t.GetComponentsInChildren<anhor>(includeInactive: true))
            {
                var relP = Vector3.Transform(a.transform.position - t.transform.position, inv);
                var relR = inv * a.transform.rotation;
                var ap = p + Vector3.Transform(relP, r);
                var ar = Quaternion.Normalize(r * relR);
                float d = Vector3.Dot(Vector3.Transform(Vector3.UnitZ, ar), outward);
                float reach = relP.Length();
                if (d > bestDot + 1e-4f || (far && d > bestDot - 1e-4f && reach > bestReach + 1e-4f))
                {
                    bestDot = MathF.Max(d, bestDot);
                    bestReach = reach;
                    best = (ap, ar);
                }
            }
            return best ?? throw new InvalidOperationException($"No anchor of '{t.name}' faces {outward}.");
        }

        /// <summary>A block on the anchor of <paramref name="on"/> facing <paramref name="outward"/>, turned by <paramref name="spinDeg"/> about it.</summary>
        public int Add(string name, int on, Vector3 outward, float spinDeg = 0, float speed = -1, bool far = false)
        {
            var template = Catalogue().FirstOrDefault(o => o.name == name)
                           ?? throw new InvalidOperationException($"The catalogue has no block '{name}'.");
            var (p, r) = Anchor(on, outward, far);
            var rot = Quaternion.Normalize(r * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinDeg * MathF.PI / 180));
            var record = new ConstructionBlock
            {
                name = name,
                id = obj_id.RandomId(_cons.scene.Random, obj_id.Length),
                user_id = _cons.db?.user_id ?? "",
                trs = TRS.FromPose(p, rot),
                color = new ObjectColor { r = _cons.standard_color.r, g = _cons.standard_color.g, b = _cons.standard_color.b },
                speed = speed,
            };
            _blocks.Add((template, p, rot, record));
            return _blocks.Count - 1;
        }

        /// <summary>The turn about a side anchor that tips a flat block's up axis back by <paramref name="deg"/> (nose up when flying +Z).</summary>
        public float TiltUpBackwards(int on, Vector3 outward, float deg)
        {
            var (_, r) = Anchor(on, outward);
            var up = Vector3.Transform(Vector3.UnitY, r * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180));
            return up.Z < 0 ? deg : -deg;
        }

        /// <summary>The turn about an anchor (0 or 90 degrees) that lays the block's own <paramref name="local"/> axis along <paramref name="along"/> (creation axes).</summary>
        public float Lay(int on, Vector3 outward, Vector3 local, Vector3 along)
        {
            var (_, r) = Anchor(on, outward);
            return MathF.Abs(Vector3.Dot(Vector3.Transform(local, r), along)) > 0.9f ? 0 : 90;
        }

        /// <summary>A held key driving the targets; <paramref name="icon"/> picks its touch picture where the key's usual one does not fit.</summary>
        public void Push(KeyCode key, IEnumerable<(int block, int dir)> targets, int icon = -1) => AddControl(key, targets, false, icon);
        public void Switch(KeyCode key, IEnumerable<(int block, int dir)> targets) => AddControl(key, targets, true, -1);

        private void AddControl(KeyCode key, IEnumerable<(int block, int dir)> targets, bool sw, int icon)
        {
            var d = new CustomButtonData { keyboard_button = key, is_swith = sw, ico_index = icon >= 0 ? icon : IconFor(key) };
            // Laid out for touch mode too: a row along the bottom of the screen.
            d.pos_x = -520 + 130 * _buttons.Count;
            d.pos_y = -260;
            foreach (var (block, dir) in targets)
                d.targets!.Add(new CustomButtonTarget { obj_id = _blocks[block].record.id, direction = dir });
            _buttons.Add(d);
        }

        // The picture each key's button shows in touch mode (indices into the control icon table): the arrows for
        // driving, turning for hinges and tables, raise and lower for pistons, the flame for thrust, the camera.
        private static int IconFor(KeyCode key) => key switch
        {
            KeyCode.W => 0, KeyCode.S => 1, KeyCode.A => 2, KeyCode.D => 3,
            KeyCode.Q or KeyCode.T => 4, KeyCode.E or KeyCode.G => 5,
            KeyCode.R or KeyCode.K => 8, KeyCode.F => 9,
            KeyCode.J or KeyCode.Space => 6, KeyCode.C => 7,
            _ => 14,
        };

        public ConstructionSave Save(string name) => new()
        {
            name = name,
            is_static = Static,
            blocks = _blocks.Select(b => b.record).ToList(),
            custom_buttons = _buttons,
        };
    }
}
