using Delve.Engine.Assets;
using Delve.Visibility.Baked;

namespace Delve.Tools.RoomBake.Baking;

/// <summary>What baking one template gave: the data (also for a failed bake, with its status), errors and a summary line.</summary>
public sealed class RoomBakeResult
{
    public required PrecomputedVisibilityRoomData Data { get; init; }

    /// <summary>Problems that make the bake unusable; empty on success.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    /// <summary>One line saying what was baked and how long it took (for the console; the data holds no time).</summary>
    public string Summary { get; init; } = "";

    public bool Succeeded => Errors.Count == 0;

    /// <summary>The text of the data file the bake writes ("NAME.visibility.json").</summary>
    public string DataFileText => DataAssetSerializer.ToJson(Data) + "\n";
}
