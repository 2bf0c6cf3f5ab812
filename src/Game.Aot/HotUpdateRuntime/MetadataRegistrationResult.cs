namespace Game.Aot.HotUpdateRuntime;

/// <summary>Result codes of <see cref="MetadataRegistry.RegisterSupplementaryMetadata"/>; the numbers are fixed.</summary>
public enum MetadataRegistrationResult
{
    Ok = 0,
    BadImage = 1,
    NotImplemented = 2,
    PrecompiledModuleNotFound = 3,
    PrecompiledModulesOnly = 4,
    AlreadyRegistered = 5,
    InvalidMode = 6,
    BadDebugSymbols = 7,
    UnknownImageFormat = 8,
    UnsupportedFormatVersion = 9,
    UnmatchedFormatVariant = 10,
}
