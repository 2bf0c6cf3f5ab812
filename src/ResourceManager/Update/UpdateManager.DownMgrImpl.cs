/*
 * Carries out one update plan: it fetches files into a temp folder, checks size and MD5, applies
 * binary patches and commits the result to the download folder. Begin stores both folders and then
 * starts the jobs, because the workers build their staging paths from them. Each worker goes
 * through RunJobAsync to BeginDownOneFileAsync, which may call DoPatchFileAsync and fall back to
 * the whole file. FinishStep then commits or reports failure, and FinishUpdate latches the final
 * result. Workers, the frame-driven progress step and a cancel share the byte counter, and workers
 * pass failures on through one error code.
 */
using System.Globalization;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;

namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>One download run of a plan.</summary>
    public sealed class DownMgrImpl
    {
        private readonly Action<float>? m_onProgress;
        /// <summary>
        /// Earliest clock time at which Update does its work again; calls before it return at once.
        /// </summary>
        private float m_updateTime;
        /// <summary>
        /// Starts at 0, so no progress is reported until the byte count leaves zero.
        /// </summary>
        private long m_lastDownSize;
        /// <summary>
        /// Internal because UpdateManager.Cancel stops the run through it. Workers change it while
        /// Update reads it, so its set and counters are guarded by its own lock.
        /// </summary>
        internal readonly DownSizeHelper m_downSizeHelper;
        private string m_tempPath = string.Empty;
        private string m_downloadPath = string.Empty;
        /// <summary>
        /// Server entries by file name. They decide the size and MD5 a patched file must have, and
        /// supply the whole file when a patch fails.
        /// </summary>
        private readonly Dictionary<string, VersionFile.Item> m_serverFileMap;
        private readonly UpdateConfig m_updateConfig;
        private readonly Action<UpdateResult, ErrorCode> m_onDone;
        private bool m_isCallFinish;
        /// <summary>
        /// Written by workers on any thread and read when the run ends. With several failed items
        /// the last write wins.
        /// </summary>
        private volatile int m_updateErrorCode;
        private readonly UpdateInfo m_info;
        private readonly DownSpeedControl m_limitDownSpeed;
        /// <summary>
        /// Kept in a field so that the delegate given to AddUpdate is the one later given to
        /// RemoveUpdate.
        /// </summary>
        private readonly Action _progressStep;
        /// <summary>
        /// Stays null without a progress callback or a live ResMgrMono; nothing is registered then,
        /// and nothing has to be removed at the end.
        /// </summary>
        private readonly ResMgrMono? _driver;

        public DownMgrImpl(UpdateInfo info, UpdateConfig config, Action<float>? onProgress, Action<UpdateResult, ErrorCode> onDone, DownSpeedControl speed)
        {
            ArgumentNullException.ThrowIfNull(info);
            ArgumentNullException.ThrowIfNull(config);
            ArgumentNullException.ThrowIfNull(onDone);
            ArgumentNullException.ThrowIfNull(speed);
            m_info = info;
            m_updateConfig = config;
            m_onProgress = onProgress;
            m_onDone = onDone;
            m_limitDownSpeed = speed;
            m_downSizeHelper = new DownSizeHelper(info.totalSize);
            m_serverFileMap = VersionFile.GetMap(info.serverVersion);
            _progressStep = Update;
            if (onProgress is not null && ResMgrMono.instance.IsAlive())
            {
                _driver = ResMgrMono.instance;
                _driver!.AddUpdate(_progressStep);
            }
        }

        internal ErrorCode UpdateErrorCode
        {
            get => (ErrorCode)m_updateErrorCode;
            set => m_updateErrorCode = (int)value;
        }

        /// <summary>Workers of a run: a quarter of the processors, at least 1, at most the items.</summary>
        public static int WorkerCount(bool useMultithread, int items, int processors) =>
            useMultithread ? Math.Min(items, Math.Max(1, processors / 4)) : 1;

        public void Begin(string downloadPath, string tempPath)
        {
            m_downloadPath = downloadPath;
            m_tempPath = tempPath;
            // A false here ends the run before any job starts, so the caller gets a single Error
            // and nothing is fetched.
            if (!SafePath.ReplaceLinks(downloadPath))
            {
                FinishUpdate(UpdateResult.Error, ErrorCode.Exception);
                return;
            }
            var jobs = new List<VersionFile.IDownItem>(m_info.fileList);
            // With multithreading, 16 processors and 3 items give min(3, max(1, 4)) = 3 workers; 2
            // processors give max(1, 0) = 1.
            var workers = WorkerCount(m_updateConfig.useMultithread, jobs.Count, Environment.ProcessorCount);
            TaskHelper.DoJobs(jobs, RunJobAsync, FinishStep, workers);
        }

        // A job never raises: an exception is one failed item, so the run still ends with one result.
        private async Task<bool> RunJobAsync(VersionFile.IDownItem item)
        {
            try
            {
                if (!await BeginDownOneFileAsync(item).ConfigureAwait(false)) return false;
                // The recorded name, hash and size come from the server entry, not from the item,
                // which may be a patch with a size and hash of its own. A file without an entry is
                // logged and left unrecorded, but does not fail the run.
                if (m_serverFileMap.TryGetValue(item.GetItemFile(), out var entry))
                {
                    CopyTemp2DownloadHelper.AddDownFile(entry.f, entry.h, entry.s);
                    return true;
                }
                ResLog.LogError("BeginDownOneFileAsync 下载的文件不在版本库里 " + item.GetItemFile());
                return true;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                UpdateErrorCode = ErrorCode.Exception;
                return false;
            }
        }

        /// <summary>Whether the file has the item's size and MD5; logs both sides first.</summary>
        public bool CheckHash(string file, VersionFile.IDownItem item)
        {
            var md5 = FileHelper.GetFileHash(file, out var size);
            Log.Info(file + "---" + item.GetSize() + "|" + size + "|||" + item.GetHash() + "," + md5);
            // The comparison is ordinal, so a hash that differs just in letter case counts as a
            // mismatch.
            return size == item.GetSize() && string.Equals(md5, item.GetHash(), StringComparison.Ordinal);
        }

        /// <summary>
        /// Returns true once the item is staged and verified, or patched into its verified new
        /// file; null counts as done. On the failures it handles itself it sets UpdateErrorCode
        /// before returning false. A failed patch makes it call itself with the whole file's entry.
        /// </summary>
        public async Task<bool> BeginDownOneFileAsync(VersionFile.IDownItem? item)
        {
            if (item is null) return true;
            var staged = Path.Combine(m_tempPath, item.GetFileName());
            var patch = item as VersionBsDiff.Item;
            DownFile.DownFileResult result;

            // A staged file of the expected size is taken as a complete earlier download, so it is
            // hashed instead of fetched. Any other size, including a partial file, goes to the
            // downloader.
            if (FileHelper.GetFileSize(staged) == item.GetSize())
            {
                if (CheckHash(staged, item))
                {
                    result = DownFile.DownFileResult.OK;
                }
                else
                {
                    ResLog.LogError("下载的文件md5不对" + item.GetFileName());
                    // A complete copy with the wrong content is never kept: the next run fetches it anew.
                    FileHelper.FileSafeDelete(staged);
                    // Nothing is fetched again in this branch: a whole file fails with
                    // DownFileNotMatchError, while a patch moves on to the whole-file fallback.
                    result = DownFile.DownFileResult.ErrorFileNotMatch;
                }
            }
            else
            {
                var urlRoot = item.GetUrl(m_updateConfig.urlRoot!);
                var downer = new DownFile(m_limitDownSpeed, m_tempPath);
                // CancelAsync raises its flag before taking the lock that AddDowner uses. A new
                // download therefore either sees the flag and is refused, or is already in the set
                // when the cancel walks it.
                if (!m_downSizeHelper.AddDowner(downer))
                {
                    UpdateErrorCode = ErrorCode.Cannel;
                    return false;
                }
                // Tracks which downloader is in the active set, since RemoveDowner must take out
                // that one. If the replacement is refused, the first is still the member.
                var active = downer;
                result = await downer.DownAsync(urlRoot, item.GetFileName(), !m_updateConfig.continueDownFile, item.GetSize()).ConfigureAwait(false);
                if (result == DownFile.DownFileResult.OK && !CheckHash(staged, item))
                {
                    // The retry is skipped in one case: the file was new and continuing is
                    // switched off. With continueDownFile true, a bad hash leads to a second
                    // download that passes true as its third argument, whatever isNewFile says.
                    if (!(downer.isNewFile && !m_updateConfig.continueDownFile))
                    {
                        ResLog.LogError("断点续传失败了，重新下载一次试试" + item.GetFileName());
                        // The retry joins the active set, so a cancel stops it and progress shows it.
                        var retry = new DownFile(m_limitDownSpeed, m_tempPath);
                        if (m_downSizeHelper.ReplaceDowner(downer, retry))
                        {
                            active = retry;
                            result = await retry.DownAsync(urlRoot, item.GetFileName(), true, item.GetSize()).ConfigureAwait(false);
                        }
                        else
                        {
                            result = DownFile.DownFileResult.Cannel;
                        }
                    }
                    // Checks the retry's file, or once more the first file when no retry was due.
                    // A refused retry has set Cannel and bypasses this.
                    if (result == DownFile.DownFileResult.OK && !CheckHash(staged, item))
                    {
                        ResLog.LogError("下载的文件md5不对" + item.GetFileName());
                        FileHelper.FileSafeDelete(staged);
                        result = DownFile.DownFileResult.ErrorFileNotMatch;
                    }
                }
                // Adds the item's full size whatever the result, so a failed transfer also counts
                // as handled in the progress.
                m_downSizeHelper.RemoveDowner(active, item.GetSize());
                // Leaves before the patch handling below, so a cancelled patch does not start the
                // whole-file fallback or enlarge the total.
                if (result == DownFile.DownFileResult.Cannel)
                {
                    UpdateErrorCode = ErrorCode.Cannel;
                    return false;
                }
            }

            if (patch is null)
            {
                // OK has to return first, because ChangeErrorCode throws on it.
                if (result == DownFile.DownFileResult.OK) return true;
                UpdateErrorCode = ChangeErrorCode(result);
                return false;
            }
            // A failed download and a failed patch both lead to the whole file. No error code is
            // set yet, so a successful fallback leaves no trace of the failure in it.
            if (result == DownFile.DownFileResult.OK && await DoPatchFileAsync(patch).ConfigureAwait(false)) return true;

            ResLog.LogError("补丁失败 下载完成文件 " + patch.f);
            if (!m_serverFileMap.TryGetValue(patch.f, out var whole))
            {
                UpdateErrorCode = ErrorCode.Exception;
                return false;
            }
            // The whole file comes on top of the plan, so progress can drop. With a total of 500
            // and a downloaded patch of 100, adding a file of 1000 moves it from 100/500 = 20% to
            // 100/1500, about 7%.
            m_downSizeHelper.AddNeedDownSize(whole.s);
            return await BeginDownOneFileAsync(whole).ConfigureAwait(false);
        }

        /// <summary>
        /// Builds the new version in the temp folder from the current file and the staged patch.
        /// Failures, exceptions included, come back as false without setting an error code, which
        /// lets the caller try the whole file.
        /// </summary>
        public async Task<bool> DoPatchFileAsync(VersionBsDiff.Item patch)
        {
            var newFile = Path.Combine(m_tempPath, patch.f);
            try
            {
                // The output's size and MD5 come from the signed list, never from the unsigned patch list:
                // the library refuses a header announcing another size, so nothing is written past it.
                if (!m_serverFileMap.TryGetValue(patch.f, out var expect)) return false;
                // The old file may lie inside a larger one, so the patch step needs the real path,
                // the offset and the length together.
                if (LoadGlobal.fileManager is not { } fileManager || !fileManager.TryGetFile(patch.f, out var truePath, out var offset) || truePath is null)
                    return false;
                var patchFile = newFile + BuildConst.BsDiffSuffix;
                long oldSize;
                // Opened just to learn the length, and closed again before patching reads from the
                // real path.
                using (var old = fileManager.LoadFile(patch.f))
                {
                    if (old is null) return false;
                    oldSize = old.Length;
                }
                if (!await BsDiffPatch.PatchAsync(truePath, (long)offset, oldSize, newFile, patchFile, expect.s).ConfigureAwait(false))
                {
                    // A failed patch leaves no partial output behind.
                    FileHelper.FileSafeDelete(newFile);
                    return false;
                }
                // The right size does not prove the right content, so the output is hashed before
                // it is accepted.
                var md5 = FileHelper.GetFileHash(newFile, out var size);
                if (string.Equals(md5, expect.h, StringComparison.Ordinal) && size == expect.s) return true;
                ResLog.Log(string.Format(CultureInfo.InvariantCulture, "补丁失败 f={0}\r\nresult {1} {2} \r\nexpect {3} {4}",
                    patch.f, md5, size, expect.h, expect.s));
                // A leftover of the right size but wrong MD5 at the whole file's staging path
                // would be taken for a finished download, and the fallback would fail on it
                // instead of fetching.
                FileHelper.FileSafeDelete(newFile);
                return false;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                FileHelper.FileSafeDelete(newFile);
                return false;
            }
        }

        // Runs on the context that called BeginUpdate, after every worker has ended.
        private void FinishStep(bool ok)
        {
            ResLog.Log(string.Format(CultureInfo.InvariantCulture, "finishUpdate ok={0} errorCode={1}", ok, UpdateErrorCode));
            if (m_isCallFinish || m_downSizeHelper.isCannel)
            {
                // Cancelled: nothing is committed, and the one Error is (or will be) the cancel's.
                FinishUpdate(UpdateResult.Error, ErrorCode.Cannel);
                return;
            }
            if (!ok)
            {
                // Raises the cancel flag and waits for active downloads to end. The error code is
                // read inside the callback, so it is the value after that wait.
                m_downSizeHelper.CancelAsync(() => FinishUpdate(UpdateResult.Error, UpdateErrorCode));
                return;
            }
            try
            {
                // Loaded before anything is reported, so a missing record gives an Error with no
                // Finish ahead of it.
                var record = TempVersionRecord.Load(m_tempPath);
                if (record is null)
                {
                    ResLog.LogError("the staging record is gone, nothing committed: " + m_tempPath);
                    FinishUpdate(UpdateResult.Error, ErrorCode.Exception);
                    return;
                }
                // Calls the callback directly, because FinishUpdate would latch the run and
                // swallow the final result. Finish means the fetching is done; a rejected commit
                // can still follow it with Error.
                m_onDone(UpdateResult.Finish, ErrorCode.None);
                record.isFinish = true;
                // Saved before copying starts, so an interruption during the copy leaves a record
                // on disk that is marked finished.
                TempVersionRecord.Save(record, m_tempPath);
                switch (CopyTemp2DownloadHelper.CopyCore(m_downloadPath, m_tempPath, false))
                {
                    case CopyTemp2DownloadHelper.Outcome.Committed:
                        FinishUpdate(UpdateResult.Sucess, ErrorCode.None);
                        break;
                    case CopyTemp2DownloadHelper.Outcome.Rejected:
                        FinishUpdate(UpdateResult.Error, ErrorCode.DownFileNotMatchError);
                        break;
                    // Takes every outcome other than Committed and Rejected, including any added
                    // to the enum later. The commit can be tried again through CopyTemp2Download.
                    default:
                        FinishUpdate(UpdateResult.SucessNeedReboot, ErrorCode.None);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // Has no effect if the exception came from the final callback itself, since the
                // run was latched before that call.
                FinishUpdate(UpdateResult.Error, ErrorCode.Exception);
            }
        }

        /// <summary>Delivers a final result once; later calls do nothing.</summary>
        public void FinishUpdate(UpdateResult ret, ErrorCode errorcode)
        {
            if (m_isCallFinish) return;
            // Set before the callback, so a handler that calls Cancel finds the run finished and
            // gets no second result.
            m_isCallFinish = true;
            m_onDone(ret, errorcode);
            if (_driver.IsAlive()) _driver!.RemoveUpdate(_progressStep);
        }

        public bool IsCallFinish() => m_isCallFinish;

        /// <summary>The progress step, once per frame: at most every 0.1 s, and only when the byte count changed.</summary>
        public void Update()
        {
            var now = Clock.RealtimeSinceStartup;
            if (now < m_updateTime) return;
            m_updateTime = now + 0.1f;
            var size = m_downSizeHelper.GetCurDownSize();
            // The last size is stored after the time check, so a change inside the 0.1 s window is
            // picked up by the next due call.
            if (size == m_lastDownSize) return;
            m_lastDownSize = size;
            var total = m_downSizeHelper.GetNeedDownSize();
            // 150 of 600 bytes gives 0.25. A total of zero or less reports 1, which avoids the
            // division, and the outer Min caps the value when more bytes were counted than
            // planned.
            m_onProgress?.Invoke((float)Math.Min(total <= 0 ? 1.0 : (double)size / total, 1.0));
        }

        /// <summary>The error code of a failed download's result.</summary>
        /// <exception cref="ArgumentException"><c>OK</c> or a value outside the table.</exception>
        public static ErrorCode ChangeErrorCode(DownFile.DownFileResult result) => result switch
        {
            DownFile.DownFileResult.ErrorFileNotMatch => ErrorCode.DownFileNotMatchError,
            DownFile.DownFileResult.Exception => ErrorCode.Exception,
            DownFile.DownFileResult.ConnectFailure => ErrorCode.ConnectFailure,
            DownFile.DownFileResult.FileNotFound => ErrorCode.FileNotFound,
            DownFile.DownFileResult.TimeOut => ErrorCode.TimeOut,
            DownFile.DownFileResult.Cannel => ErrorCode.Cannel,
            _ => throw new ArgumentException("ChangeResult error" + result),
        };
    }
}
