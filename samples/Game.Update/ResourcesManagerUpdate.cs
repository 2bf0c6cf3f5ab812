using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;

/// <summary>The update stage's resource side (stand-in): reports that it is mounted.</summary>
public sealed class ResourcesManagerUpdate : Component
{
    protected override void OnCreate() => Log.Info("[ResourcesManagerUpdate] Mounted.");
}
