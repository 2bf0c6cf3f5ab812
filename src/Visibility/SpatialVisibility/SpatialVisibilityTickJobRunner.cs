using Delve.Engine.Jobs;

namespace Delve.Visibility.SpatialVisibility;

/// <summary>Schedules one visibility tick as a single job with no dependency.</summary>
public static class SpatialVisibilityTickJobRunner
{
    /// <summary>Schedules the job; complete the handle before reading its outputs or touching any of its arrays.</summary>
    public static JobHandle Schedule(SpatialVisibilityTickJob job) => job.Schedule();
}
