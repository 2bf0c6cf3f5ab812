namespace Delve.Engine.Rendering;

/// <summary>The camera a feature is asked to add passes for.</summary>
public readonly record struct CameraRenderInfo(CameraKind Kind, string Name);
