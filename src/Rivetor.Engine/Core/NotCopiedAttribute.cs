namespace Rivetor.Engine;

/// <summary>A field that copies of the component do not take over (they start with the field's default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
