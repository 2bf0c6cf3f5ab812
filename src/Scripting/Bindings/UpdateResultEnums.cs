using ResourceManager;

namespace Delve.Scripting.Bindings;

/// <summary>The content updater's result enums that scripts compare results against, each under its own name.</summary>
internal static class UpdateResultEnums
{
    // UpdateResult, ErrorCode and UpdateStage of the update check join this list when the updater's check lands.
    public static readonly IReadOnlyList<(string Global, Type Type)> Types =
    [
        ("DownFileResult", typeof(DownFile.DownFileResult)),
    ];
}
