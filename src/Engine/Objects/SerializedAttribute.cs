namespace Delve.Engine.Objects;

/// <summary>
/// Marks a non-public field of a component as part of its stored form: it is copied by instantiation and
/// read from templates and scene files, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
