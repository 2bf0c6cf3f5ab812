using System.Runtime.InteropServices;
using Delve.Engine.Diagnostics;

namespace ResourceManager;

/// <summary>
/// Bridge to the native patch library "bsdiff": installs its log callback, says whether patching is
/// available, and applies one patch to a byte window of an old file.
/// </summary>
/// <remarks>
/// Stateless and lock-free; the library accepts concurrent <c>bsPatch</c> calls on different files,
/// so <see cref="PatchAsync"/> may run many at once.
/// </remarks>
public static class BsDiffPatch
{
    public const string DLLName = "bsdiff";

    /// <summary>A message from the library: <paramref name="iSize"/> bytes of UTF-8 text, no terminator.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LogDelegate(IntPtr data, int iSize);

    // One delegate for the whole process: the library keeps the pointer for ever and may call it
    // from any thread, so the delegate must never become collectable (a fresh delegate per call
    // would be freed while the library still holds the previous one).
    private static readonly LogDelegate s_logCallback = OnLibraryLog;

    [DllImport(DLLName, EntryPoint = "bsPatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern int bsPatch(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string oldFile,
        long offset,
        long oldsize,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string outFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string patch);

    [DllImport(DLLName, EntryPoint = "bsPatchSized", CallingConvention = CallingConvention.Cdecl)]
    private static extern int bsPatchSized(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string oldFile,
        long offset,
        long oldsize,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string outFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string patch,
        long newsize);

    [DllImport(DLLName, EntryPoint = "bsSetLog", CallingConvention = CallingConvention.Cdecl)]
    private static extern void bsSetLog(LogDelegate callback);

    private static void OnLibraryLog(IntPtr data, int iSize)
    {
        // An exception must not unwind into native code: that would end the process.
        try
        {
            var text = data == IntPtr.Zero || iSize <= 0 ? "" : Marshal.PtrToStringUTF8(data, iSize);
            ResLog.Log(text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Hands the log callback to the library; false when the library or its entry point is missing.</summary>
    public static bool InitLog()
    {
        try
        {
            bsSetLog(s_logCallback);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>Whether patches may be planned: true when the library is present.</summary>
    public static bool IsUsedBsDiff() => InitLog();

    /// <summary>
    /// Builds <paramref name="outFile"/> from the <paramref name="oldFileSize"/> bytes at
    /// <paramref name="oldFileOffset"/> in <paramref name="oldFile"/> and the patch. False, with an
    /// error line, when an input is missing or the library refuses the patch.
    /// </summary>
    /// <remarks>
    /// The library writes the output under a temporary name and renames it on success, so a failed
    /// patch leaves no partial output and an existing <paramref name="outFile"/> stays as it was.
    /// </remarks>
    /// <exception cref="DllNotFoundException">The library is missing.</exception>
    /// <exception cref="EntryPointNotFoundException">The library lacks <c>bsPatch</c>.</exception>
    public static bool Patch(string oldFile, long oldFileOffset, long oldFileSize, string outFile, string patch) =>
        Patch(oldFile, oldFileOffset, oldFileSize, outFile, patch, -1);

    /// <summary>
    /// <see cref="Patch(string, long, long, string, string)"/> for an output whose size is known from a
    /// trusted list: the library refuses a patch whose header announces another size before it writes
    /// anything, so a lying patch can never make the output larger than <paramref name="newFileSize"/>.
    /// A negative size leaves the header unchecked.
    /// </summary>
    public static bool Patch(string oldFile, long oldFileOffset, long oldFileSize, string outFile, string patch, long newFileSize)
    {
        if (!File.Exists(oldFile))
        {
            ResLog.LogError("Patch oldFile not exist " + oldFile);
            return false;
        }
        if (!File.Exists(patch))
        {
            ResLog.LogError("Patch patchFile not exist " + patch);
            return false;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        var ret = newFileSize < 0
            ? bsPatch(oldFile, oldFileOffset, oldFileSize, outFile, patch)
            : bsPatchSized(oldFile, oldFileOffset, oldFileSize, outFile, patch, newFileSize);
        if (ret == 0) return true;
        ResLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bsdiff patch error ret={0} file={1}", ret, oldFile));
        return false;
    }

    /// <summary>Runs <see cref="Patch"/> on a thread-pool task.</summary>
    public static Task<bool> PatchAsync(string oldFile, long oldFileOffset, long oldFileSize, string outFile, string patch) =>
        Task.Run(() => Patch(oldFile, oldFileOffset, oldFileSize, outFile, patch));

    /// <summary>Runs the size-checked <see cref="Patch(string, long, long, string, string, long)"/> on a thread-pool task.</summary>
    public static Task<bool> PatchAsync(string oldFile, long oldFileOffset, long oldFileSize, string outFile, string patch, long newFileSize) =>
        Task.Run(() => Patch(oldFile, oldFileOffset, oldFileSize, outFile, patch, newFileSize));
}
