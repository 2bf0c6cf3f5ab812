using Delve.Engine.Jobs;

namespace Delve.Visibility.SpatialVisibility;

/// <summary>Schedules one visibility tick as a single job with no dependency.</summary>
public static class SpatialVisibilityTickJobRunner
{
    /// <summary>Schedules the job; complete the handle before reading its outputs or touching any of its arrays.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An eye count outside 0 to <see cref="SpatialVisibilityTickJob.MaxEyes"/>.</exception>
    /// <exception cref="ArgumentException">A per-eye array too short for the eye count.</exception>
    public static JobHandle Schedule(SpatialVisibilityTickJob job)
    {
        CheckEyes(job);
        return job.Schedule();
    }

    // The job checks no index, and per-room slots of later eyes sit next to the next room's slots: a count past the
    // arrays writes over other rooms' state instead of failing, so the count is held to its range here.
    private static void CheckEyes(in SpatialVisibilityTickJob job)
    {
        var eyes = job.eyeCount;
        if (eyes < 0 || eyes > SpatialVisibilityTickJob.MaxEyes)
        {
            throw new ArgumentOutOfRangeException(nameof(job), eyes,
                $"The eye count must be between 0 and {SpatialVisibilityTickJob.MaxEyes}.");
        }
        var rooms = Math.Max(job.roomCount, 0);
        var slots = (long)eyes * rooms;
        Require(job.eyes, eyes, nameof(job.eyes));
        Require(job.eyeExcluded, eyes, nameof(job.eyeExcluded));
        Require(job.eyeActiveRoomRange, eyes, nameof(job.eyeActiveRoomRange));
        Require(job.eyeNarrowingScratch, eyes, nameof(job.eyeNarrowingScratch));
        Require(job.eyeSlackScratch, eyes, nameof(job.eyeSlackScratch));
        Require(job.eyeSignatureScratch, eyes, nameof(job.eyeSignatureScratch));
        Require(job.roomViewerCellRange, slots, nameof(job.roomViewerCellRange));
        Require(job.roomContainsViewer, slots, nameof(job.roomContainsViewer));
        Require(job.roomHasLineOfSight, slots, nameof(job.roomHasLineOfSight));
        Require(job.roomEntryCount, slots, nameof(job.roomEntryCount));
        Require(job.roomEntryPortals, slots * Math.Max(job.portalStride, 0), nameof(job.roomEntryPortals));
        var applied = rooms == 0 ? 0 : (long)(rooms - 1) * SpatialVisibilityTickJob.MaxEyes + eyes;
        Require(job.appliedNarrowing, applied, nameof(job.appliedNarrowing));
        Require(job.appliedSignature, applied, nameof(job.appliedSignature));
        Require(job.appliedEye, applied, nameof(job.appliedEye));
        Require(job.appliedEyeSlack, applied, nameof(job.appliedEyeSlack));
    }

    private static void Require<T>(NativeArray<T> array, long needed, string field) where T : unmanaged
    {
        if (needed <= 0) return;
        var length = array.IsCreated ? array.Length : 0;
        if (length < needed)
        {
            throw new ArgumentException($"The per-eye array {field} holds {length} entries; the eye count needs {needed}.", "job");
        }
    }
}
