using System.Globalization;
using Delve.Engine.Diagnostics;
using Delve.Engine.Json;

namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>
    /// The update check: compares the device with the server's version lists and plans the downloads. Ends
    /// with <c>NeedUpdate</c> and the plan, <c>NoNeedUpdate</c> and the (empty) plan, or <c>Error</c> and null
    /// with the code in <see cref="GetErrorCode"/>. Never raises: an exception ends in <c>Error</c> with
    /// <see cref="ErrorCode.Exception"/>.
    /// </summary>
    public async Task<(UpdateInfo.State, UpdateInfo?)> CheckUpdateAsync(UpdateConfig? updateConfig)
    {
        try
        {
            return await CheckCoreAsync(updateConfig).ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return End(UpdateInfo.State.Error, ErrorCode.Exception, null);
        }
    }

    private async Task<(UpdateInfo.State, UpdateInfo?)> CheckCoreAsync(UpdateConfig? config)
    {
        var downloadPath = Path.Combine(DownloadHelper.PersistenDataPath, LoadGlobal.config?.fileDownLoadPath ?? DownloadHelper.GetDownloadPathDefault());
        m_downloadPath = downloadPath;
        var tempPath = StagingFolderOf(downloadPath);
        m_tempPath = tempPath;
        ReportStage(UpdateStage.BeginCheck);

        if (config is null)
        {
            ResLog.LogError("updateConfig == null");
            return End(UpdateInfo.State.Error, ErrorCode.None, null);
        }
        config.urlRoot = FileHelper.FixUrlRoot(config.urlRoot ?? string.Empty);
        m_updateConfig = config;
        // Every write below goes into the download folder (staging included): never through a link out of it.
        if (!SafePath.ReplaceLinks(downloadPath)) return End(UpdateInfo.State.Error, ErrorCode.Exception, null);

        var deviceFiles = await DownFilesRecord.GetAllFileMd5(downloadPath).ConfigureAwait(true);
        var fileUrl = FileHelper.FixUrlRoot(DownloadHelper.GetFileUrl(config.urlRoot, config.newVersion, string.Empty));
        var downer = new DownFile(m_limitDownSpeed, tempPath);
        var installedFile = Path.Combine(downloadPath, BuildConst.VersionFile);

        var installed = LoadTrustedInstalled(installedFile, out var signedBytes);
        var accepted = LoadMark(downloadPath, installed, signedBytes);
        var mark = VersionFloor(accepted, installed, signedBytes);
        // The module rule refuses the code of an installed list the mark refuses: such a list is never current.
        var installedRefusal = InstalledRefusal(accepted, installed, signedBytes);
        if (installedRefusal is not null) ResLog.LogWarning("the installed version list is refused by the accepted version, so it is not current: " + installedRefusal);
        VersionInfoFile? recorded;
        if (installed is not null)
        {
            recorded = DownGroupsRecord.GetGroupVersion(downloadPath, m_groupName);
        }
        else
        {
            var (fetched, failure) = await FetchSignedListAsync(downer, fileUrl, mark).ConfigureAwait(true);
            if (fetched is null) return End(UpdateInfo.State.Error, failure, null);
            installed = fetched;
            FileBackup.SaveFile(installedFile, installed);
            // The installed list keeps its exact signed bytes' signature beside it; the saved text is the
            // record re-serialised, so it is signed again only when the bytes are the same.
            InstallSignature(Path.Combine(tempPath, BuildConst.VersionFile), installedFile);
            AcceptedVersionRecord.RaiseToInstalled(downloadPath);
            DownGroupsRecord.UpdateGroup(downloadPath, m_groupName, installed.versionInfo);
            recorded = installed.versionInfo;
            if (!TempVersionRecord.BeginDown(tempPath, m_groupName, recorded)) return End(UpdateInfo.State.Error, ErrorCode.None, null);
        }

        if (recorded is null) return End(UpdateInfo.State.Error, ErrorCode.Exception, null);
        var patchUrl = FileHelper.FixUrlRoot(DownloadHelper.GetBsDiffUrl(config.urlRoot, config.newVersion, recorded.resVersion, string.Empty));

        ReportStage(UpdateStage.RequestVersionInfoFile);
        var result = await downer.DownAsync(fileUrl, BuildConst.VersionInfoFile, true, BuildConst.maxRecordBytes).ConfigureAwait(true);
        if (result != DownFile.DownFileResult.OK) return End(UpdateInfo.State.Error, DownMgrImpl.ChangeErrorCode(result), null);
        var serverInfo = downer.GetData<VersionInfoFile>();
        TempVersionRecord.RemoveExpireTempFile(serverInfo, tempPath);

        if (installedRefusal is null && VersionInfoFile.CheckEqual(serverInfo, recorded) && VersionInfoFile.CheckEqual(serverInfo, installed.versionInfo))
        {
            ReportStage(UpdateStage.CheckFileMiss);
            if (!CheckListPaths(installed)) return End(UpdateInfo.State.Error, ErrorCode.Exception, null);
            var plan = CalculateUpdateInfo.Calculate(config, deviceFiles, installed, null, m_groupName, tempPath);
            if (plan.fileList.Count == 0 && !HasCompleteStagedCopies(installed, tempPath)) return End(UpdateInfo.State.NoNeedUpdate, ErrorCode.None, plan);
            var stagedList = Path.Combine(tempPath, BuildConst.VersionFile);
            SerializeHelper.SaveFile(stagedList, installed);
            CopyInstalledSignature(installedFile, stagedList);
            if (!TempVersionRecord.BeginDown(tempPath, m_groupName, recorded)) return End(UpdateInfo.State.Error, ErrorCode.None, null);
            if (plan.fileList.Count == 0) return CommitStagedCopies(config, deviceFiles, installed, tempPath, plan);
            return End(UpdateInfo.State.NeedUpdate, ErrorCode.None, plan);
        }

        ReportStage(UpdateStage.RequestVersionFile);
        var (server, listFailure) = await FetchSignedListAsync(downer, fileUrl, mark).ConfigureAwait(true);
        if (server is null) return End(UpdateInfo.State.Error, listFailure, null);
        if (server.pluginVersion != "1")
        {
            ResLog.LogError("版本不兼容，需要重新制作version文件");
            return End(UpdateInfo.State.Error, ErrorCode.None, null);
        }
        if (!TempVersionRecord.BeginDown(tempPath, m_groupName, server.versionInfo)) return End(UpdateInfo.State.Error, ErrorCode.None, null);

        VersionBsDiff? patchList = null;
        if (!string.IsNullOrEmpty(patchUrl) && config.useBsDiff && BsDiffPatch.IsUsedBsDiff() && config.newVersion > recorded.resVersion)
        {
            ReportStage(UpdateStage.RequestBsDiffVersionFile);
            await downer.DownAsync(patchUrl, BuildConst.BsDiffVersionFile, true, BuildConst.maxRecordBytes).ConfigureAwait(true);
            patchList = downer.GetData<VersionBsDiff>();
            if (patchList is not null && !CheckPatchPaths(patchList)) return End(UpdateInfo.State.Error, ErrorCode.Exception, null);
        }

        ReportStage(UpdateStage.CalculateUpdateInfo);
        var newPlan = CalculateUpdateInfo.Calculate(config, deviceFiles, server, patchList, m_groupName, tempPath);
        if (newPlan.fileList.Count > 0) return End(UpdateInfo.State.NeedUpdate, ErrorCode.None, newPlan);
        if (HasCompleteStagedCopies(server, tempPath)) return CommitStagedCopies(config, deviceFiles, server, tempPath, newPlan, patchList);
        var staged = Path.Combine(tempPath, BuildConst.VersionFile);
        InstallSignature(staged, installedFile, move: true);
        FileBackup.FileMove(staged, installedFile);
        AcceptedVersionRecord.RaiseToInstalled(downloadPath);
        // Recorded, so the next check finds the group current without fetching its lists again.
        DownGroupsRecord.UpdateGroup(downloadPath, m_groupName, server.versionInfo);
        return End(UpdateInfo.State.NoNeedUpdate, ErrorCode.None, newPlan);
    }

    // Whether the staging folder holds a complete copy of some file of the list (left by a run that was
    // stopped before or during its commit).
    private static bool HasCompleteStagedCopies(VersionFile list, string tempPath)
    {
        foreach (var item in VersionFile.GetMap(list).Values)
        {
            var staged = Path.Combine(tempPath, item.f);
            if (File.Exists(staged) && FileHelper.GetFileSize(staged) == item.s) return true;
        }
        return false;
    }

    // Nothing is left to fetch, but complete staged copies wait: they are committed after their MD5 and
    // size check instead of being deleted with the staging folder (and fetched again by a later check).
    private (UpdateInfo.State, UpdateInfo?) CommitStagedCopies(UpdateConfig config, Dictionary<string, VersionFile.Item> deviceFiles,
        VersionFile list, string tempPath, UpdateInfo plan, VersionBsDiff? patchList = null)
    {
        var record = TempVersionRecord.Load(tempPath);
        if (record is null) return End(UpdateInfo.State.Error, ErrorCode.Exception, null);
        record.isFinish = true;
        TempVersionRecord.Save(record, tempPath);
        switch (CopyTemp2DownloadHelper.CopyCore(m_downloadPath!, tempPath, false))
        {
            case CopyTemp2DownloadHelper.Outcome.Committed:
                return End(UpdateInfo.State.NoNeedUpdate, ErrorCode.None, plan);
            case CopyTemp2DownloadHelper.Outcome.Rejected:
                // A bad copy was deleted: plan it again.
                var again = CalculateUpdateInfo.Calculate(config, deviceFiles, list, patchList, m_groupName, tempPath);
                return End(UpdateInfo.State.NeedUpdate, ErrorCode.None, again);
            default:
                // A destination is locked: the run of this (empty) plan commits again and reports SucessNeedReboot.
                return End(UpdateInfo.State.NeedUpdate, ErrorCode.None, plan);
        }
    }

    // Completion step of every end of the check.
    private (UpdateInfo.State, UpdateInfo?) End(UpdateInfo.State st, ErrorCode code, UpdateInfo? info)
    {
        if (st == UpdateInfo.State.Error)
        {
            m_errorCode = IsNetWorkError() ? ErrorCode.NetWorkError : code;
            info = null;
        }
        else
        {
            if (st == UpdateInfo.State.NoNeedUpdate && m_tempPath is not null) FileHelper.DirSafeDelete(m_tempPath);
            ReportStage(UpdateStage.FinishCheck);
        }
        ResLog.Log(string.Format(CultureInfo.InvariantCulture, "FinishCheckUpdate st={0} errorCode={1} group={2}", st, code, m_groupName));
        return (st, info);
    }

    // Fetches "_version.json" and its signature and accepts the list only when the signature verifies
    // under the content public key and every path it names stays inside its folder. A refused list is
    // deleted, so nothing can commit it later. Fetching raises no mark: only installing a list does.
    private async Task<(VersionFile? List, ErrorCode Failure)> FetchSignedListAsync(DownFile downer, string fileUrl,
        AcceptedVersionRecord.Data? mark)
    {
        var result = await downer.DownAsync(fileUrl, BuildConst.VersionFile, true, BuildConst.maxRecordBytes).ConfigureAwait(true);
        if (result != DownFile.DownFileResult.OK)
        {
            ResLog.LogError("VersionFile 下载失败");
            return (null, DownMgrImpl.ChangeErrorCode(result));
        }
        var listFile = downer.GetSaveFilePath()!;
        var signatureName = BuildConst.VersionFile + VersionListSignature.SignatureSuffix;
        result = await downer.DownAsync(fileUrl, signatureName, true, BuildConst.maxRecordBytes).ConfigureAwait(true);
        if (result != DownFile.DownFileResult.OK)
        {
            ResLog.LogError("VersionFile 下载失败: no signature " + signatureName);
            FileHelper.FileSafeDelete(listFile);
            return (null, DownMgrImpl.ChangeErrorCode(result));
        }
        // One read: the bytes verified are the bytes parsed and recorded as accepted.
        var bytes = File.ReadAllBytes(listFile);
        if (!VersionListSignature.Verify(bytes, File.ReadAllText(listFile + VersionListSignature.SignatureSuffix), VersionListSignature.LoadPublicKeyInApp()))
        {
            ResLog.LogError("VersionFile signature does not verify under the content public key: " + fileUrl + BuildConst.VersionFile);
            DeleteListAndSignature(listFile);
            return (null, ErrorCode.DownFileNotMatchError);
        }
        var list = JsonRecords.FromJson<VersionFile>(bytes);
        if (list is null || !CheckListPaths(list))
        {
            DeleteListAndSignature(listFile);
            return (null, ErrorCode.Exception);
        }
        // The version a list stands for is inside its signed bytes; latest.json and the URL are only hints.
        var refusal = AcceptedVersionRecord.Refusal(mark, list.versionInfo.resVersion, bytes);
        if (refusal is not null)
        {
            ResLog.LogError(string.Format(CultureInfo.InvariantCulture, "refused rollback: {0} (server offers {1}, this device has {2})",
                refusal, list.versionInfo.resVersion, mark!.resVersion));
            DeleteListAndSignature(listFile);
            return (null, ErrorCode.Exception);
        }
        return (list, ErrorCode.None);
    }

    private static void DeleteListAndSignature(string listFile)
    {
        FileHelper.FileSafeDelete(listFile);
        FileHelper.FileSafeDelete(listFile + VersionListSignature.SignatureSuffix);
    }

    private static bool CheckListPaths(VersionFile list)
    {
        foreach (var group in list.groups ?? [])
        {
            foreach (var item in group?.items ?? [])
            {
                if (item is null || !SafePath.CheckRelative(item.f, BuildConst.VersionFile)) return false;
            }
        }
        return true;
    }

    private static bool CheckPatchPaths(VersionBsDiff list)
    {
        foreach (var item in list.items)
        {
            if (item is null || !SafePath.CheckRelative(item.f, BuildConst.BsDiffVersionFile)) return false;
        }
        return true;
    }

    // The installed list is written from the parsed record; its signature only carries over when those
    // bytes are the signed bytes. Otherwise the downloaded bytes themselves become the installed list.
    private static void InstallSignature(string fetchedList, string installedList, bool move = false)
    {
        var signature = fetchedList + VersionListSignature.SignatureSuffix;
        if (!File.Exists(signature)) return;
        if (!move)
        {
            File.Copy(fetchedList, installedList, overwrite: true);
            File.Copy(fetchedList, installedList + FileBackup.BakSuffix, overwrite: true);
            FileHelper.FileSafeCopy(signature, installedList + VersionListSignature.SignatureSuffix);
            FileHelper.FileSafeDelete(fetchedList);
            FileHelper.FileSafeDelete(signature);
            return;
        }
        FileHelper.FileSafeMove(signature, installedList + VersionListSignature.SignatureSuffix);
    }

    private static void CopyInstalledSignature(string installedList, string stagedList)
    {
        var signature = installedList + VersionListSignature.SignatureSuffix;
        if (!File.Exists(signature)) return;
        // The staged copy must be the signed bytes, so the commit installs a pair that still verifies.
        File.Copy(installedList, stagedList, overwrite: true);
        FileHelper.FileSafeCopy(signature, stagedList + VersionListSignature.SignatureSuffix);
    }
}
