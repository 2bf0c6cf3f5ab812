namespace Delve.Engine.Objects;

/// <summary>
/// Marks a non-public field of a component, or a public property with a getter and setter, as part of its stored
/// form: it is copied by instantiation and read from and written to templates and scene files, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
