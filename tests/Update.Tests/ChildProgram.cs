using Delve.Engine.Frame;
using Delve.Engine.Platform;
using ResourceManager;

namespace Update.Tests;

/// <summary>
/// Entry point when the test assembly runs as a child process: `dotnet Update.Tests.dll --update-child
/// PERSISTENT STREAMING URL VERSION SPEED [MOVES SIGNAL]` runs one check and run of group "default" and prints
/// the outcome. The kill tests stop it with SIGKILL part way; with MOVES and SIGNAL the commit stops for good
/// after that many moves and writes SIGNAL, so the kill lands inside the commit however busy the machine is.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length is not (6 or 8) || args[0] != "--update-child") return 2;
        if (args.Length == 8) PauseCommitAfter(int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture), args[7]);
        AppEnvironment.PersistentDataPath = args[1];
        AppEnvironment.StreamingAssetsPath = args[2];
        World.Reset();
        DownloadHelper.PersistenDataPath = PathJoin.Join(args[1], "_game_data_");
        var download = DownloadHelper.GetDownloadPathDefault();
        Directory.CreateDirectory(download);
        var config = new ResMgr.InitConfig { fileSearchPath = download, fileDownLoadPath = download, streamingAssetsPath = args[2] };
        LoadGlobal.config = config;
        LoadGlobal.fileManager = new FileManager(LoadType.Resources, config);

        var manager = new UpdateManager("default");
        manager.SetDownSpeed(int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture));
        var check = manager.CheckUpdateAsync(new UpdateManager.UpdateConfig { urlRoot = args[3], newVersion = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) });
        while (!check.IsCompleted) Step();
        var (state, info) = check.Result;
        Console.WriteLine("check " + state);
        if (state != UpdateManager.UpdateInfo.State.NeedUpdate) return 0;
        UpdateManager.UpdateResult? final = null;
        manager.BeginUpdate(info!, null, (r, _) =>
        {
            if (r != UpdateManager.UpdateResult.Finish) final = r;
        });
        while (final is null) Step();
        Console.WriteLine("run " + final);
        return 0;
    }

    private static void PauseCommitAfter(int moves, string signal) =>
        CopyTemp2DownloadHelper.s_afterMove = moved =>
        {
            if (moved != moves) return;
            File.WriteAllText(signal, moved.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(Timeout.Infinite);
        };

    private static void Step()
    {
        World.Step();
        Thread.Sleep(1);
    }
}
