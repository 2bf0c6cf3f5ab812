namespace Delve.Engine.Objects;

/// <summary>An object may hold at most one live component of the marked type; adding a second one fails.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class OnePerObjectAttribute : Attribute
{
}
