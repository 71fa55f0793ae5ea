/*
 * Describes, as data, how each saved record class maps onto the stored stream, so that writing and
 * reading follow the same tables. Each layout pairs stored member names with a getter and a
 * setter; RecordCodec picks a root layout through RootFor or Roots, and RecordReader walks its
 * members, following nested layouts into records and lists. Static fields initialise in textual
 * order and each members lambda runs inside its layout's constructor, so a layout must stand below
 * those it refers to, and Roots below its three entries; otherwise a null would be captured. The
 * layouts are shared instances, which RecordReader compares by reference.
 */
using System.Collections.Immutable;
using Rivetor.Engine;

namespace Rivetor.Records;

/// <summary>The stored layouts of every saved record, and the library and class texts written with them.</summary>
internal static class RecordSchema
{
    /// <summary>Library of the game's record classes.</summary>
    public const string ScriptLibrary = "rivetor, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Library of the input system's key enumeration.</summary>
    public const string EngineLibrary = "Rivetor.Engine, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Reading does not compare this text: ReadKeyCode takes any class record that has the
    /// enumeration value member.
    /// </summary>
    public const string KeyCodeClass = "Rivetor.Engine.KeyCode";

    /// <summary>The single member of an enumeration's class record.</summary>
    public const string EnumValueMember = "value__";

    /// <summary>
    /// MapList finds this member by name and requires an array of records; the array's length
    /// becomes the new list's capacity.
    /// </summary>
    public const string ListItemsMember = "_items";
    /// <summary>
    /// Must lie between 0 and the array length. With 3 here and an array of 8, three elements are
    /// added and the other five slots are only checked to resolve.
    /// </summary>
    public const string ListSizeMember = "_size";
    /// <summary>
    /// MapList never looks this member up, so its value has no effect on reading.
    /// </summary>
    public const string ListVersionMember = "_version";

    /// <summary>The system generic-list class holding elements of <paramref name="element"/>.</summary>
    public static string ListClassName(RecordLayout element) =>
        $"System.Collections.Generic.List`1[[{element.ClassName}, {ScriptLibrary}]]";

    /// <summary>The class text of the list's backing array, as named in the list's member type information.</summary>
    public static string ArrayClassName(RecordLayout element) => element.ClassName + "[]";

    /// <summary>
    /// A stream without "a" leaves alpha at the 1 set by the constructor, because setters run only
    /// for members found.
    /// </summary>
    public static readonly RecordLayout<ObjectColor> ObjectColor = new("ObjectColor", l =>
    [
        l.Single("r", x => x.r, (x, v) => x.r = v),
        l.Single("g", x => x.g, (x, v) => x.g = v),
        l.Single("b", x => x.b, (x, v) => x.b = v),
        l.Single("a", x => x.a, (x, v) => x.a = v),
    ]);

    /// <summary>
    /// A member present with a null slot is set to 0, unlike an absent one, which keeps its
    /// default. NaN and infinities pass through ReadSingle unchanged.
    /// </summary>
    public static readonly RecordLayout<TRS> TRS = new("TRS", l =>
    [
        l.Single("xp", x => x.xp, (x, v) => x.xp = v),
        l.Single("yp", x => x.yp, (x, v) => x.yp = v),
        l.Single("zp", x => x.zp, (x, v) => x.zp = v),
        l.Single("xa", x => x.xa, (x, v) => x.xa = v),
        l.Single("ya", x => x.ya, (x, v) => x.ya = v),
        l.Single("za", x => x.za, (x, v) => x.za = v),
        l.Single("wa", x => x.wa, (x, v) => x.wa = v),
        l.Single("xs", x => x.xs, (x, v) => x.xs = v),
        l.Single("ys", x => x.ys, (x, v) => x.ys = v),
        l.Single("zs", x => x.zs, (x, v) => x.zs = v),
    ]);

    /// <summary>
    /// Two blocks referring to one stored color or trs record receive the same object, so changing
    /// it through one block changes the other.
    /// </summary>
    public static readonly RecordLayout<ConstructionBlock> ConstructionBlock = new("ConstructionBlock", l =>
    [
        l.String("name", x => x.name, (x, v) => x.name = v),
        l.String("user_id", x => x.user_id, (x, v) => x.user_id = v),
        l.String("id", x => x.id, (x, v) => x.id = v),
        l.Record("color", ObjectColor, x => x.color, (x, v) => x.color = v),
        l.Record("trs", TRS, x => x.trs, (x, v) => x.trs = v),
        l.Single("speed", x => x.speed, (x, v) => x.speed = v),
        l.Single("velocity", x => x.velocity, (x, v) => x.velocity = v),
    ]);

    // obj is never stored: it is found again from obj_id at run time.
    public static readonly RecordLayout<CustomButtonTarget> CustomButtonTarget = new("CustomButtonTarget", l =>
    [
        l.String("obj_id", x => x.obj_id, (x, v) => x.obj_id = v),
        l.Int32("direction", x => x.direction, (x, v) => x.direction = v),
    ]);

    /// <summary>
    /// The key is cast to and from int, so a number without a named key is kept. A null key code is
    /// refused, whereas a null Int32 reads as 0. Names are matched exactly as spelt, "is_swith"
    /// included: altering one makes existing data lose that member.
    /// </summary>
    public static readonly RecordLayout<CustomButtonData> CustomButtonData = new("CustomButtonData", l =>
    [
        l.List("targets", CustomButtonTarget, x => x.targets, (x, v) => x.targets = v),
        l.Single("pos_x", x => x.pos_x, (x, v) => x.pos_x = v),
        l.Single("pos_y", x => x.pos_y, (x, v) => x.pos_y = v),
        l.Int32("ico_index", x => x.ico_index, (x, v) => x.ico_index = v),
        l.Boolean("is_swith", x => x.is_swith, (x, v) => x.is_swith = v),
        l.Boolean("is_on", x => x.is_on, (x, v) => x.is_on = v),
        l.KeyCode("keyboard_button", x => (int)x.keyboard_button, (x, v) => x.keyboard_button = (KeyCode)v),
        l.Boolean("is_sensor", x => x.is_sensor, (x, v) => x.is_sensor = v),
        l.String("sensor_obj_id", x => x.sensor_obj_id, (x, v) => x.sensor_obj_id = v),
        l.Boolean("is_slider", x => x.is_slider, (x, v) => x.is_slider = v),
        l.Boolean("slider_vertical", x => x.slider_vertical, (x, v) => x.slider_vertical = v),
    ]);

    /// <summary>
    /// Serves both as a root and nested in WorldCreation, so a change here affects creation and
    /// world data alike.
    /// </summary>
    public static readonly RecordLayout<ConstructionSave> ConstructionSave = new("ConstructionSave", l =>
    [
        l.Boolean("is_static", x => x.is_static, (x, v) => x.is_static = v),
        l.String("name", x => x.name, (x, v) => x.name = v),
        l.List("blocks", ConstructionBlock, x => x.blocks, (x, v) => x.blocks = v),
        l.List("custom_buttons", CustomButtonData, x => x.custom_buttons, (x, v) => x.custom_buttons = v),
    ]);

    /// <summary>
    /// A null construction is read as null, not refused.
    /// </summary>
    public static readonly RecordLayout<WorldCreation> WorldCreation = new("WorldCreation", l =>
    [
        l.Single("x_pos", x => x.x_pos, (x, v) => x.x_pos = v),
        l.Single("y_pos", x => x.y_pos, (x, v) => x.y_pos = v),
        l.Single("z_pos", x => x.z_pos, (x, v) => x.z_pos = v),
        l.Record("construction", ConstructionSave, x => x.construction, (x, v) => x.construction = v),
    ]);

    /// <summary>
    /// A null list stays null, and null slots within its size become null elements.
    /// </summary>
    public static readonly RecordLayout<World> World = new("World", l =>
    [
        l.List("w_creation", WorldCreation, x => x.w_creation, (x, v) => x.w_creation = v),
    ]);

    /// <summary>
    /// Reached only through GameDataSave's votes; RootFor refuses it.
    /// </summary>
    public static readonly RecordLayout<Vote> Vote = new("Vote", l =>
    [
        l.String("id", x => x.id, (x, v) => x.id = v),
        l.Int32("vote", x => x.vote, (x, v) => x.vote = v),
    ]);

    /// <summary>
    /// The element layout Vote must already be built here.
    /// </summary>
    public static readonly RecordLayout<GameDataSave> GameDataSave = new("GameDataSave", l =>
    [
        l.String("user_id", x => x.user_id, (x, v) => x.user_id = v),
        l.List("votes", Vote, x => x.votes, (x, v) => x.votes = v),
    ]);

    /// <summary>The records a stored stream may have at its root.</summary>
    public static readonly ImmutableArray<RecordLayout> Roots = [ConstructionSave, World, GameDataSave];

    /// <summary>
    /// Compares exact types, so an instance of a derived class is refused too. Stream and file
    /// reads call this before touching their source, so an unsupported type fails without consuming
    /// anything.
    /// </summary>
    public static RecordLayout RootFor(Type type) =>
        Roots.FirstOrDefault(r => r.RecordType == type)
        ?? throw new ArgumentException($"{type.Name} is not stored at the root of a record file", nameof(type));
}
