namespace Framework.Platform;

/// <summary>
/// The process-wide flag telling scripts that a downloaded code module failed to load and its packaged copy was
/// loaded instead. Lives for the process; never saved.
/// </summary>
public static class ToolHotfixDLL
{
    public static bool PatchDLLLoadError { get; set; }

    public static bool GetIsPatchDLLError() => PatchDLLLoadError;

    public static void ClearPatchDLLError() => PatchDLLLoadError = false;
}
