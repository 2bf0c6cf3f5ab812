namespace Delve.Scripting.Bindings;

/// <summary>The content updater's result enums that scripts compare results against.</summary>
internal static class UpdateResultEnums
{
    // The updater's UpdateResult, ErrorCode, UpdateStage and DownFileResult join this list, each under its
    // own name, once the updater is part of the ResourceManager module.
    public static readonly IReadOnlyList<(string Global, Type Type)> Types = [];
}
