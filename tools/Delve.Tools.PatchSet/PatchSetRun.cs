/*
 * Carries a patch-set run through three steps: Plan collects the jobs and each source version's
 * planned items, Start puts RunJob to work on them, and Finish writes the patch lists and the
 * cumulative record. Plan must run before Start, because the later steps read the maps and the
 * timer it sets. Once the workers run, the job and source lists no longer change; what workers
 * share and alter is _accepted and _record, both guarded by the lock on _accepted, and the atomic
 * counter _done.
 */
using System.Globalization;
using ResourceManager;

namespace Delve.Tools.PatchSet;

/// <summary>The state of one generator run, from planning to the finishing step.</summary>
internal sealed class PatchSetRun(BuildBsDiffConfig config, Action<bool>? finishCB, IProgress<(int done, int total)>? progress)
{
    private readonly string _root = config.archivePath;
    private readonly List<VersionBsDiff.Item> _jobs = [];
    /// <summary>
    /// Patch paths already queued, so that no two jobs write the same file.
    /// </summary>
    private readonly HashSet<string> _jobPaths = new(StringComparer.Ordinal);
    private readonly List<(int from, List<VersionBsDiff.Item> planned, Dictionary<string, VersionFile.Item> oldMap)> _sources = [];
    /// <summary>
    /// Accepted patches by patch path. The dictionary is also the lock object for itself and for
    /// _record.
    /// </summary>
    private readonly Dictionary<string, VersionBsDiff.Item> _accepted = new(StringComparer.Ordinal);
    private Dictionary<string, VersionFile.Item> _newMap = [];
    private Dictionary<string, VersionBsDiff.Item> _previous = [];
    private BsDiffBuild.BsdiffAllPatchFile _record = new();
    private TimeRecord? _time;
    private int _done;

    public void Plan()
    {
        BsDiffPatch.InitLog();
        _newMap = VersionFile.GetMap(SerializeHelper.LoadFile<VersionFile>(DownloadHelper.GetFileUrl(_root, config.toVersion, BuildConst.VersionFile)));

        for (var from = config.fromVersion; from < config.toVersion; from++)
        {
            var folder = DownloadHelper.GetBsDiffUrl(_root, config.toVersion, from, null);
            FileHelper.DirSafeDelete(folder);
            FileHelper.CreateDirectoryIfNotExist(folder);

            var source = SerializeHelper.LoadFile<VersionFile>(DownloadHelper.GetFileUrl(_root, from, BuildConst.VersionFile));
            // A source version whose list does not load is skipped without an error and gets no
            // patch list, though its folder was already reset above.
            if (source is null) continue;
            var oldMap = VersionFile.GetMap(source);
            var planned = BsDiffBuild.GetModifyFiles(config, oldMap, _newMap);
            // One patch serves every source version in which the file had the same version.
            foreach (var item in planned)
            {
                if (_jobPaths.Add(item.GetSaveFile(_root))) _jobs.Add(item);
            }
            _sources.Add((from, planned, oldMap));
        }

        // Has to be read before Finish, which overwrites the same record file.
        _previous = BsDiffBuild.BsdiffAllPatchFile.LoadMap(_root);
        _record = new BsDiffBuild.BsdiffAllPatchFile();
        _time = new TimeRecord("");
    }

    public void Start(bool isAsync)
    {
        var workers = Math.Max(1, Environment.ProcessorCount);
        if (isAsync)
        {
            TaskHelper.DoJobs(_jobs, RunJob, Finish, workers);
            return;
        }
        // If the task faults, GetResult rethrows here and Finish is not reached, so neither lists
        // nor record are written.
        Finish(TaskHelper.GetTask(_jobs, RunJob, workers).GetAwaiter().GetResult());
    }

    private async Task<bool> RunJob(VersionBsDiff.Item p)
    {
        try
        {
            var oldFile = DownloadHelper.GetFileUrl(_root, p.v1, p.f);
            var newFile = DownloadHelper.GetFileUrl(_root, p.v2, p.f);
            var patchFile = p.GetSaveFile(_root);

            // Reuse needs a record entry, an existing file and the recorded length. Hash and size
            // then come from the record, and the diffPercent test is not repeated.
            if (_previous.TryGetValue(patchFile, out var known) && File.Exists(patchFile) && new FileInfo(patchFile).Length == known.s)
            {
                p.h = known.h;
                p.s = known.s;
                Accept(patchFile, p);
                return true;
            }

            // A failed diff only leaves this patch out of the lists; the job still returns true.
            if (!await BsDiffBuild.DiffAsync(oldFile, newFile, patchFile).ConfigureAwait(false)) return true;
            var hash = FileHelper.GetFileHash(patchFile, out var size);
            // A patch that cannot be hashed cannot be verified by a client: it is not published.
            if (hash.Length == 0) return true;
            p.h = hash;
            p.s = size;
            // The comparison is strict: with a new file of 1,000,000 bytes and a fraction of 0.5,
            // a patch of 499,999 bytes is accepted and one of 500,000 is not. The lookup finds its
            // key because GetModifyFiles plans only files that are in the target map.
            if (config.diffPercent * (float)_newMap[p.f].s > p.s) Accept(patchFile, p);
            return true;
        }
        finally
        {
            // In the finally block so that reused, rejected and throwing jobs count too. The
            // returned value belongs to this job alone, whereas a second read of _done could see
            // another worker's increment.
            var done = Interlocked.Increment(ref _done);
            progress?.Report((done, _jobs.Count));
        }
    }

    private void Accept(string patchFile, VersionBsDiff.Item p)
    {
        lock (_accepted)
        {
            _accepted[patchFile] = p;
            _record.files.Add(p);
        }
    }

    private void Finish(bool ok)
    {
        // When ok is false no lists are written, but the record is still saved and the callback
        // still told.
        if (ok)
        {
            foreach (var (from, planned, oldMap) in _sources)
            {
                var list = new VersionBsDiff();
                lock (_accepted)
                {
                    foreach (var item in planned)
                    {
                        // A planned item whose path was queued by an earlier source version was
                        // never a job itself and has no hash or size; the accepted item for that
                        // path takes its place.
                        if (_accepted.TryGetValue(item.GetSaveFile(_root), out var accepted)) list.items.Add(accepted);
                    }
                }
                SerializeHelper.SaveFile(DownloadHelper.GetBsDiffUrl(_root, config.toVersion, from, BuildConst.BsDiffVersionFile), list);
                BsDiffBuild.CaculateSize(list, _newMap, oldMap, from, config.toVersion);
            }
        }
        lock (_accepted) _record.SaveFile(_root);
        finishCB?.Invoke(ok);
        ResLog.Log("耗时 制作bsdiff差异包：" + _time!.TimePass().ToString("F1", CultureInfo.InvariantCulture));
    }
}
