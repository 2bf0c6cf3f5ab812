using Delve.Visibility.Baked;

namespace Delve.Tools.RoomBake.Baking;

/// <summary>What baking one template gave: the data (also for a failed bake, with its status), errors and a summary line.</summary>
public sealed class RoomBakeResult
{
    public required PrecomputedVisibilityRoomData Data { get; init; }

    /// <summary>Problems that make the bake unusable; empty on success.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    /// <summary>One line saying what was baked.</summary>
    public string Summary { get; init; } = "";

    public bool Succeeded => Errors.Count == 0;
}
