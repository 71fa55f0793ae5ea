/*
 * Builds record trees for the persistence tests and compares two of them. An instance draws its
 * values from one seeded generator, so a tree depends on the seed and on the calls made on that
 * instance before it. Creation, World and Identity assemble whole roots from the smaller methods.
 * Built is static and draws nothing, so equal arguments give equal trees. AssertSame walks two
 * trees in step by reflection and stops at the first difference.
 */
using System.Collections;
using System.Reflection;
using Rivetor.Engine;

namespace Rivetor.Tests.Persistence;

/// <summary>Random record trees from a seed, and a field-by-field comparison of stored fields.</summary>
internal sealed class RecordSamples(int seed)
{
    /// <summary>
    /// Shared by the instance methods: adding, removing or reordering a draw shifts the later
    /// values of the same seed.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// The length is drawn from 0 up to and including the given one, so empty strings occur beside
    /// nulls. Null comes up once in eight calls on average, unless maybeNull is false.
    /// </summary>
    public string? Text(int length = 10, bool maybeNull = true)
    {
        if (maybeNull && _random.Next(8) == 0)
            return null;
        // The last characters take two or three bytes in UTF-8, so byte length and character count
        // differ. Each is a single UTF-16 unit, so picking by index cannot cut a character in
        // half.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 _-äöü€漢";
        var chars = new char[_random.Next(length + 1)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = alphabet[_random.Next(alphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// Three draws in ten give an edge value, the rest lie between about -100 and 100. The result
    /// is finite in every case, which the JSON round trip needs because pack refuses other numbers.
    /// </summary>
    public float Number() => _random.Next(10) switch
    {
        0 => -1f,
        1 => 0f,
        2 => float.MaxValue,
        _ => (float)(_random.NextDouble() * 200 - 100),
    };

    public ObjectColor Color() => new() { r = Number(), g = Number(), b = Number(), a = Number() };

    public TRS Placement() => new()
    {
        xp = Number(), yp = Number(), zp = Number(),
        xa = Number(), ya = Number(), za = Number(), wa = Number(),
        xs = Number(), ys = Number(), zs = Number(),
    };

    /// <summary>
    /// Creation passes one string instance to its blocks, so the user id is a shared reference
    /// within a tree. Colour and placement are each missing in about one block of six.
    /// </summary>
    public ConstructionBlock Block(string? user) => new()
    {
        name = Text(),
        user_id = user,
        id = Text(10, maybeNull: false),
        color = _random.Next(6) == 0 ? null : Color(),
        trs = _random.Next(6) == 0 ? null : Placement(),
        speed = Number(),
        velocity = Number(),
    };

    public CustomButtonData Button()
    {
        var button = new CustomButtonData
        {
            pos_x = Number(),
            pos_y = Number(),
            ico_index = _random.Next(-5, 50),
            is_swith = _random.Next(2) == 0,
            is_on = _random.Next(2) == 0,
            keyboard_button = (KeyCode)_random.Next(0, 130),
            is_sensor = _random.Next(2) == 0,
            sensor_obj_id = Text(),
            is_slider = _random.Next(2) == 0,
            slider_vertical = _random.Next(2) == 0,
        };
        // Zero to four targets, added to the list that a new CustomButtonData already holds.
        int targets = _random.Next(5);
        for (int i = 0; i < targets; i++)
            button.targets!.Add(new CustomButtonTarget { obj_id = Text(), direction = _random.Next(2) == 0 ? 1 : -1 });
        // Dropping the list comes after filling it, so the draws for the targets are used up
        // either way. About one button in ten ends with null instead of a list.
        if (_random.Next(10) == 0)
            button.targets = null;
        return button;
    }

    public ConstructionSave Creation(int maxBlocks = 40, int maxButtons = 6)
    {
        string? user = Text(20);
        var save = new ConstructionSave { is_static = _random.Next(2) == 0, name = Text(), blocks = [] };
        // Next excludes its upper bound, so the + 1 makes maxBlocks itself possible; zero blocks
        // is possible too.
        int blocks = _random.Next(maxBlocks + 1);
        for (int i = 0; i < blocks; i++)
            save.blocks.Add(Block(user));
        int buttons = _random.Next(maxButtons + 1);
        for (int i = 0; i < buttons; i++)
            save.custom_buttons!.Add(Button());
        return save;
    }

    public World World()
    {
        var world = new World();
        int count = _random.Next(5);
        for (int i = 0; i < count; i++)
            world.w_creation!.Add(new WorldCreation { x_pos = Number(), y_pos = Number(), z_pos = Number(), construction = Creation(10, 3) });
        return world;
    }

    public GameDataSave Identity()
    {
        var data = new GameDataSave { user_id = Text(20) };
        int count = _random.Next(12);
        for (int i = 0; i < count; i++)
            data.votes!.Add(new Vote { id = Text(20), vote = _random.Next(2) == 0 ? 1 : -1 });
        return data;
    }

    /// <summary>A creation with the given number of blocks and controls, shaped like one a player builds.</summary>
    public static ConstructionSave Built(int blocks, int buttons)
    {
        const string user = "Pq3xZ0aLmN7bVc2RtY5u";
        string[] names = ["cube", "wheel", "motor", "wing", "float", "piston", "camera", "thruster"];
        var save = new ConstructionSave { name = "machine", blocks = [] };
        for (int i = 0; i < blocks; i++)
        {
            // Ids count from zero with nine digits, so block 1 is b000000001. The values vary by
            // index: every fifth block has speed 120, and z runs backwards while x grows by half a
            // metre.
            save.blocks.Add(new ConstructionBlock
            {
                name = names[i % names.Length],
                user_id = user,
                id = $"b{i:D9}",
                color = new ObjectColor { r = 0.5f, g = i % 7 / 7f, b = 0.25f },
                trs = new TRS { xp = i * 0.5f, yp = i % 10, zp = -i, wa = 1, xs = 1, ys = 1, zs = 1 },
                speed = i % 5 == 0 ? 120 : -1,
            });
        }
        for (int i = 0; i < buttons; i++)
        {
            var button = new CustomButtonData { pos_x = i * 10, pos_y = 20, ico_index = i % 12, keyboard_button = (KeyCode)(97 + i % 26) };
            // Targets wrap around the blocks: with 3 blocks, button 1 gets 7, 8 and 9 modulo 3, so
            // blocks 1, 2 and 0. Math.Max avoids a division by zero when there are no blocks; the
            // id then names none.
            for (int t = 0; t < 3; t++)
                button.targets!.Add(new CustomButtonTarget { obj_id = $"b{(i * 7 + t) % Math.Max(blocks, 1):D9}", direction = t % 2 == 0 ? 1 : -1 });
            save.custom_buttons!.Add(button);
        }
        return save;
    }

    /// <summary>Asserts that two record trees agree in every stored field (floats bit for bit).</summary>
    public static void AssertSame(object? expected, object? actual, string path = "root")
    {
        // Two nulls agree and one null fails; either way the walk ends here, so the code below can
        // rely on both values.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case string or bool or int or KeyCode:
                Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
                return;
            case float f:
                // Comparing bits lets a NaN match the same NaN, which == would not, and tells 0
                // from -0, which == would treat as equal.
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: expected {f}, got {actual}");
                return;
            case IList list:
                var other = (IList)actual;
                // The count comes first, so the index below stays within both lists.
                Assert.True(list.Count == other.Count, $"{path}: expected {list.Count} elements, got {other.Count}");
                for (int i = 0; i < list.Count; i++)
                    AssertSame(list[i], other[i], $"{path}[{i}]");
                return;
        }
        // What is left is taken for a record. Visited objects are not remembered, so a tree that
        // refers back to itself would recurse without end.
        foreach (FieldInfo field in expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsDefined(typeof(NonSerializedAttribute)))
                AssertSame(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }
    }
}
