using Delve.Engine.Objects;
using Delve.Visibility.Baked;

namespace Delve.Visibility.Rooms;

/// <summary>A room template's reference to its baked visibility data.</summary>
public sealed class PrecomputedVisibilityRoomLink : Component
{
    [Serialized] private PrecomputedVisibilityRoomData? data;
    [Serialized] private string ownerPrefabGuid = "";

    private PrecomputedVisibilityRoomLink()
    {
    }

    public PrecomputedVisibilityRoomData? Data => data;

    /// <summary>Asset identifier of the template that owns the link.</summary>
    public string OwnerPrefabGuid => ownerPrefabGuid ?? "";

    /// <summary>The data is set and usable.</summary>
    public bool HasUsableData => data.IsAlive() && data.IsUsable;

    /// <summary>Sets what the template's authoring stored (templates built in code).</summary>
    public void Assign(PrecomputedVisibilityRoomData? roomData, string? prefabGuid)
    {
        data = roomData;
        ownerPrefabGuid = prefabGuid ?? "";
    }
}
