namespace Delve.Engine.Objects;

/// <summary>The heading a scene editor shows above a group of component settings, starting at this field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class InspectorHeadingAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
