namespace ResourceManager;

/// <summary>
/// Process-wide settings of the resource manager that are not part of <c>ResMgr.InitConfig</c>:
/// the scrambler's pass phrase and the wait used between retried file operations.
/// </summary>
public static class ResourceSettings
{
    /// <summary>The pass phrase every pack and scrambled file of this product is written with.</summary>
    /// <remarks>Never change it: packs and scrambled files written with it must stay readable.</remarks>
    public const string DefaultScramblePassPhrase = "Delve-Pack-Key-2026";

    private static string s_scramblePassPhrase = DefaultScramblePassPhrase;
    private static Action<int> s_retryWait = Thread.Sleep;

    /// <summary>The pass phrase behind the scramble key (its MD5). Writers and readers must agree on it.</summary>
    /// <exception cref="ArgumentException">The value is null or empty.</exception>
    public static string ScramblePassPhrase
    {
        get => Volatile.Read(ref s_scramblePassPhrase);
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            Volatile.Write(ref s_scramblePassPhrase, value);
        }
    }

    /// <summary>Blocks the calling thread for the given milliseconds between retries of a file operation.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static Action<int> RetryWait
    {
        get => Volatile.Read(ref s_retryWait);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref s_retryWait, value);
        }
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        ScramblePassPhrase = DefaultScramblePassPhrase;
        RetryWait = Thread.Sleep;
    }
}
