namespace Delve.Engine.Rendering;

/// <summary>Where in a camera's frame an extra pipeline pass runs; passes run in ascending value.</summary>
public enum RenderPassInjectionPoint
{
    /// <summary>Right after the opaque geometry (and before the sky).</summary>
    AfterOpaques = 300,

    /// <summary>At the end of the camera's scene drawing.</summary>
    AfterTransparents = 550,
}
