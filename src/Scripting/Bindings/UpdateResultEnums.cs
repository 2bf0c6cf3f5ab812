using ResourceManager;

namespace Delve.Scripting.Bindings;

/// <summary>The content updater's result enums that scripts compare results against, each under its own name.</summary>
internal static class UpdateResultEnums
{
    public static readonly IReadOnlyList<(string Global, Type Type)> Types =
    [
        ("UpdateResult", typeof(UpdateManager.UpdateResult)),
        ("ErrorCode", typeof(UpdateManager.ErrorCode)),
        ("UpdateStage", typeof(UpdateManager.UpdateStage)),
        ("DownFileResult", typeof(DownFile.DownFileResult)),
    ];
}
