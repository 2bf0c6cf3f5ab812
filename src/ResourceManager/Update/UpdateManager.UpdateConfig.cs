namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>Settings of one check and of the run that follows it.</summary>
    public sealed class UpdateConfig
    {
        /// <summary>Root URL of the content server; the check rewrites it with "/" separators and one trailing "/".</summary>
        public string? urlRoot;
        /// <summary>The resource version to update to.</summary>
        public int newVersion = 1;
        /// <summary>Binary patches may be planned.</summary>
        public bool useBsDiff = true;
        /// <summary>The run uses several workers.</summary>
        public bool useMultithread = true;
        /// <summary>The run resumes partly downloaded files.</summary>
        public bool continueDownFile = true;
        /// <summary>When set, only files for which it returns true are planned.</summary>
        public Func<string, bool>? filesFilter;
    }
}
