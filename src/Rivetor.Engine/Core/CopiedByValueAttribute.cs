namespace Rivetor.Engine;

/// <summary>
/// Marks a plain data class that is copied by value when the component holding it is copied
/// (settings blocks such as joint parameters); classes marked serialisable are treated the same.
/// Other classes (materials, meshes, images) are shared.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedByValueAttribute : Attribute;
