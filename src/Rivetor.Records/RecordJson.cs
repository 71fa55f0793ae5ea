using System.Text.Json.Serialization;

namespace Rivetor.Records;

/// <summary>
/// JSON form of the stored records for the developer tools: keys are the record field names, numbers stay numbers
/// (key codes included), NaN and infinities are written as "NaN", "Infinity" and "-Infinity", unknown keys are refused.
/// </summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ConstructionSave))]
[JsonSerializable(typeof(World))]
[JsonSerializable(typeof(GameDataSave))]
internal sealed partial class RecordJson : JsonSerializerContext;
