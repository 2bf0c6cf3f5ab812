using System.Security.Cryptography;
using System.Text;
using Delve.Engine.Platform;
using Delve.Testing;
using Delve.Testing.Infrastructure;
using ResourceManager;

namespace Update.Tests.Fixtures;

/// <summary>
/// A device and a content server for update tests: a headless world with its own persistent and
/// streaming folders, the resource manager's file lookup over them, and a real loopback server that
/// offers published versions in the server layout (signed lists, version infos, files by the version
/// in which they last changed, optional patches).
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    private readonly Dictionary<string, (byte[] Bytes, int Version)> _latest = new(StringComparer.Ordinal);

    public UpdateFixture()
    {
        // The server starts before the world installs the frame loop's context on this thread.
        Server = LoopbackContent.Start();
        World = new TestWorld();
        DownloadHelper.PersistenDataPath = PathJoin.Join(AppEnvironment.PersistentDataPath, "_game_data_");
        (PrivateKey, PublicKey) = VersionListSignature.CreateKeyPair();
        File.WriteAllText(Path.Combine(AppEnvironment.StreamingAssetsPath, VersionListSignature.PublicKeyFile), PublicKey);
        SavedTimeOut = BuildConst.httpTimeOut;
        SavedDelay = BuildConst.httpTryTimeDelay;
        SavedMinRate = BuildConst.httpMinBytesPerSecond;
        SavedRateWindow = BuildConst.httpRateWindowSeconds;
        BuildConst.httpTryTimeDelay = 0;
    }

    private int SavedMinRate { get; }

    private int SavedRateWindow { get; }

    private int SavedTimeOut { get; }

    private int SavedDelay { get; }

    public TestWorld World { get; }

    public LoopbackContent Server { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string DownloadPath => DownloadHelper.GetDownloadPathDefault();

    public string Streaming => AppEnvironment.StreamingAssetsPath;

    public string StagingOf(string group) => DownloadHelper.GetTempRootByGroup(DownloadPath, group);

    /// <summary>Starts the resource manager's file lookup: packaged files, then the download folder.</summary>
    public void StartFileManager()
    {
        LoadGlobal.Release();
        var config = new ResMgr.InitConfig { fileSearchPath = DownloadPath, fileDownLoadPath = DownloadPath, streamingAssetsPath = Streaming };
        Directory.CreateDirectory(DownloadPath);
        LoadGlobal.config = config;
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, config);
    }

    /// <summary>Publishes a version of the group on the server; files equal to the last published bytes keep their version.</summary>
    public VersionFile Publish(int version, IReadOnlyDictionary<string, byte[]> files, string group = "default", int appVersion = 1) =>
        PublishGroups(version, [(group, files)], appVersion);

    /// <summary>Publishes a version with several groups, in the order given.</summary>
    public VersionFile PublishGroups(int version, IReadOnlyList<(string Group, IReadOnlyDictionary<string, byte[]> Files)> groups, int appVersion = 1)
    {
        var list = new VersionFile { groups = [.. groups.Select(g => new VersionFile.Group { groupName = g.Group })] };
        for (var g = 0; g < groups.Count; g++)
        {
            foreach (var (name, bytes) in groups[g].Files)
            {
                var i = _latest.TryGetValue(name, out var known) && known.Bytes.AsSpan().SequenceEqual(bytes) ? known.Version : version;
                _latest[name] = (bytes, i);
                if (i == version) Server.Write($"{version}/files/{name}", bytes);
                list.groups[g].items.Add(new VersionFile.Item { f = name, h = Md5(bytes), s = bytes.Length, i = i });
            }
        }
        list.versionInfo = InfoOf(list, appVersion, version);
        var text = SerializeHelper.ToJson(list);
        var listFile = Server.Write($"{version}/files/{BuildConst.VersionFile}", text);
        VersionListSignature.SignFile(listFile, PrivateKey);
        Server.Write($"{version}/files/{BuildConst.VersionInfoFile}", SerializeHelper.ToJson(list.versionInfo));
        return list;
    }

    /// <summary>Puts a published version into the packaged files, as the installed application holds it.</summary>
    public void Package(VersionFile list, IReadOnlyDictionary<string, byte[]> files)
    {
        File.WriteAllText(Path.Combine(Streaming, BuildConst.VersionFile), SerializeHelper.ToJson(list));
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Streaming, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>Publishes the patch list of <paramref name="to"/> from <paramref name="from"/> with patch files made by the caller.</summary>
    public void PublishPatches(int to, int from, IEnumerable<(string File, byte[] Patch, int V1, int V2)> patches)
    {
        var list = new VersionBsDiff();
        foreach (var (file, patch, v1, v2) in patches)
        {
            Server.Write($"{v2}/bsdiff/{v1}/{file}{BuildConst.BsDiffSuffix}", patch);
            list.items.Add(new VersionBsDiff.Item { f = file, h = Md5(patch), s = patch.Length, v1 = v1, v2 = v2 });
        }
        Server.Write($"{to}/bsdiff/{from}/{BuildConst.BsDiffVersionFile}", SerializeHelper.ToJson(list));
    }

    public static VersionInfoFile InfoOf(VersionFile list, int appVersion, int resVersion)
    {
        var groups = Encoding.UTF8.GetBytes(SerializeHelper.ToJson(list.groups));
        return new VersionInfoFile { appVersion = appVersion, resVersion = resVersion, hash = Md5(groups), size = groups.Length };
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public UpdateManager.UpdateConfig Config(int newVersion) => new() { urlRoot = Server.Url, newVersion = newVersion };

    /// <summary>Runs frames until the task has completed, then gives its result.</summary>
    public T Drive<T>(Task<T> task)
    {
        Assert.True(World.StepUntil(() => task.IsCompleted, maxRealSeconds: 60), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A check that must end with <paramref name="expected"/>.</summary>
    public UpdateManager.UpdateInfo? Check(UpdateManager manager, UpdateManager.UpdateConfig config, UpdateManager.UpdateInfo.State expected)
    {
        var (state, info) = Drive(manager.CheckUpdateAsync(config));
        if (state != expected) Assert.Fail($"check ended {state}, expected {expected}; log:\n" + string.Join("\n", World.Log.Messages()));
        return info;
    }

    /// <summary>Runs the plan to its final result; returns every result delivered, in order.</summary>
    public List<(UpdateManager.UpdateResult Result, UpdateManager.ErrorCode Code)> Run(UpdateManager manager, UpdateManager.UpdateInfo info, Action<float>? progress = null)
    {
        var results = new List<(UpdateManager.UpdateResult, UpdateManager.ErrorCode)>();
        manager.BeginUpdate(info, progress, (r, c) => results.Add((r, c)));
        Assert.True(World.StepUntil(() => results.Count > 0 && results[^1].Item1 != UpdateManager.UpdateResult.Finish, maxRealSeconds: 60),
            "the run delivered no final result");
        // A second final result would arrive within a few frames.
        World.Step(5);
        return results;
    }

    public void Dispose()
    {
        BuildConst.httpTimeOut = SavedTimeOut;
        BuildConst.httpTryTimeDelay = SavedDelay;
        BuildConst.httpMinBytesPerSecond = SavedMinRate;
        BuildConst.httpRateWindowSeconds = SavedRateWindow;
        DownFile.s_bodyInactivitySeconds = 0;
        CopyTemp2DownloadHelper.s_debugNoCopy = false;
        CopyTemp2DownloadHelper.ClearVerified();
        LoadGlobal.Release();
        Server.Dispose();
        World.Dispose();
        DownloadHelper.PersistenDataPath = PathJoin.Join(AppEnvironment.PersistentDataPath, "_game_data_");
    }
}
