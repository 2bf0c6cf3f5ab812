using Delve.Engine.Diagnostics;

namespace ResourceManager;

/// <summary>
/// Commits a finished staging folder into the download folder: checks every staged file the staged list
/// names, moves the good ones, updates the records and installs the staged list with its signature.
/// </summary>
public static class CopyTemp2DownloadHelper
{
    /// <summary>When set, every commit gives false at once and changes nothing.</summary>
    public static bool s_debugNoCopy;
    /// <summary>Staged files a download run has verified: relative path to the list's MD5 and size. Shared by all groups.</summary>
    private static readonly Dictionary<string, (string Md5, long Size)> s_tempFileMd5s = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    /// <summary>Test seam: called after each file the commit moved, with the count moved so far.</summary>
    internal static Action<int>? s_afterMove;

    /// <summary>How a commit ended.</summary>
    internal enum Outcome
    {
        /// <summary>Ran to its end: the staged list is installed.</summary>
        Committed,
        /// <summary>Not ready, or a destination could not be replaced: the staged files wait for a later commit.</summary>
        Deferred,
        /// <summary>A complete staged copy failed its MD5 and size check: it was deleted and nothing was committed.</summary>
        Rejected,
    }

    /// <summary>Registers a staged file as verified with the version list's MD5 and size.</summary>
    public static void AddDownFile(string f, string md5, long size)
    {
        ArgumentNullException.ThrowIfNull(f);
        lock (s_lock) s_tempFileMd5s[f] = (md5, size);
    }

    internal static bool TryGetVerified(string f, out (string Md5, long Size) pair)
    {
        lock (s_lock) return s_tempFileMd5s.TryGetValue(f, out pair);
    }

    internal static void ClearVerified()
    {
        lock (s_lock) s_tempFileMd5s.Clear();
    }

    /// <summary>Commits one staging folder; true when the commit ran to its end (a missing folder counts as committed).</summary>
    public static bool Copy(string downloadPath, string tempPath, bool onlyCopy) =>
        CopyCore(downloadPath, tempPath, onlyCopy) == Outcome.Committed;

    public static Task<bool> CopyAsyn(string downloadPath, string tempPath) => Task.Run(() => Copy(downloadPath, tempPath, false));

    /// <summary>Commits every staging folder left below the download folder's "Temp"; results are ignored.</summary>
    public static void CheckTemp(string downloadPath)
    {
        var root = DownloadHelper.GetTempRoot(downloadPath);
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root)) Copy(downloadPath, FileHelper.FixUrlRoot(dir), false);
    }

    internal static Outcome CopyCore(string downloadPath, string tempPath, bool onlyCopy)
    {
        ArgumentNullException.ThrowIfNull(downloadPath);
        ArgumentNullException.ThrowIfNull(tempPath);
        if (s_debugNoCopy) return Outcome.Deferred;
        if (!SafePath.ReplaceLinks(downloadPath)) return Outcome.Deferred;
        if (!Directory.Exists(tempPath)) return Outcome.Committed;
        TempVersionRecord.Data? record = null;
        if (!onlyCopy)
        {
            record = TempVersionRecord.Load(tempPath);
            if (record is null || !record.isFinish) return Outcome.Deferred;
        }

        try
        {
            var stagedListFile = Path.Combine(tempPath, BuildConst.VersionFile);
            var staged = VersionFile.GetMap(FileBackup.LoadFile<VersionFile>(stagedListFile));
            var moves = new List<(string From, DownFilesRecord.Item Item)>();
            var rejected = false;
            var cut = FileHelper.GetPathLength(FileHelper.FixPath(tempPath));
            foreach (var full in FileHelper.DirGetAllFiles(tempPath, recursive: true) ?? [])
            {
                Log.Info("MoveFile Start A:" + full);
                var relative = FileHelper.FixPath(full[cut..]);
                var destination = Path.Combine(downloadPath, relative);
                // Every destination is tested before the first move: a locked one ends the commit with nothing moved.
                if (File.Exists(destination))
                {
                    using var probe = new FileStream(destination, FileMode.Open, FileAccess.Read, FileShare.None);
                }
                Log.Info("MoveFile Start B:" + full);
                if (!staged.TryGetValue(relative, out var entry)) continue;
                Log.Info("MoveFile Success:" + entry.f);

                if (!onlyCopy)
                {
                    var known = TryGetVerified(relative, out var pair);
                    if (!known)
                    {
                        Log.Warning("应该重新计算md5 " + relative);
                        if (FileHelper.GetFileSize(full) == entry.s)
                        {
                            pair.Md5 = FileHelper.GetFileHash(full, out pair.Size);
                            if (!string.Equals(pair.Md5, entry.h, StringComparison.Ordinal) || pair.Size != entry.s)
                            {
                                // A complete copy with the wrong content: never commit it, never keep it.
                                ResLog.LogError("staged file failed its md5 check, deleted: " + relative);
                                FileHelper.FileSafeDelete(full);
                                rejected = true;
                                continue;
                            }
                            known = true;
                        }
                    }
                    if (!known || !string.Equals(pair.Md5, entry.h, StringComparison.Ordinal) || pair.Size != entry.s) continue;
                }
                moves.Add((full, new DownFilesRecord.Item { f = entry.f, h = entry.h, s = entry.s }));
            }

            if (rejected)
            {
                // The staging folder no longer holds a complete version: the next check plans what is missing.
                record!.isFinish = false;
                TempVersionRecord.Save(record, tempPath);
                return Outcome.Rejected;
            }

            var allMoved = true;
            if (moves.Count > 0)
            {
                var files = DownFilesRecord.LoadFile(downloadPath);
                var moved = 0;
                foreach (var (from, item) in moves)
                {
                    var to = Path.Combine(downloadPath, item.f);
                    // The record names only what really moved.
                    if (!FileHelper.FileSafeMove(from, to))
                    {
                        allMoved = false;
                        continue;
                    }
                    item.t = DownFilesRecord.CreateTick(to);
                    files[item.f] = item;
                    s_afterMove?.Invoke(++moved);
                }
                DownFilesRecord.SaveFile(downloadPath, files);
            }
            // A file left behind keeps the old list installed; the staging folder stays committable.
            if (!allMoved) return Outcome.Deferred;

            if (!onlyCopy && !string.IsNullOrEmpty(record!.group))
                DownGroupsRecord.UpdateGroup(downloadPath, record.group, record.versionInfo);

            if (File.Exists(stagedListFile))
            {
                var installed = Path.Combine(downloadPath, BuildConst.VersionFile);
                var stagedSignature = stagedListFile + VersionListSignature.SignatureSuffix;
                if (File.Exists(stagedSignature))
                {
                    if (!FileHelper.FileSafeMove(stagedSignature, installed + VersionListSignature.SignatureSuffix)) return Outcome.Deferred;
                }
                if (!FileBackup.FileMove(stagedListFile, installed)) return Outcome.Deferred;
                AcceptedVersionRecord.RaiseToInstalled(downloadPath);
            }

            if (!onlyCopy)
            {
                ResLog.Log("finish copy tempPath to DownloadPath. group=" + record!.group);
                ClearVerified();
            }
            return Outcome.Committed;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return Outcome.Deferred;
        }
    }
}
