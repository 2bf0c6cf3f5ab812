namespace Delve.Engine.Objects;

/// <summary>The slider range a scene editor offers for a numeric setting; it is not enforced at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EditorRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}
