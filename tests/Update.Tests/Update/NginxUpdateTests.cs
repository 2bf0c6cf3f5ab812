/*
 * Runs the updater against a real nginx process on the loopback interface, which serves the
 * fixture's server folder as static files. The constructor writes a config, starts the process and
 * returns only once the port accepts connections, so the test can send requests at once. The test
 * publishes and packages through the fixture but points urlRoot at nginx, then resumes a
 * half-staged file and runs the update to its commit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Delve.Testing.Infrastructure;
using ResourceManager;
using Update.Tests.Fixtures;
using static Delve.Testing.Poll;
using static ResourceManager.UpdateManager;

namespace Update.Tests.Update;

/// <summary>The updater against nginx serving the same server layout: any static HTTP server with ranges will do.</summary>
public sealed class NginxUpdateTests : IDisposable
{
    private readonly UpdateFixture _fx = new();
    private readonly Process _nginx;
    private readonly string _url;

    public NginxUpdateTests()
    {
        var port = FreePort();
        var dir = _fx.World.Folder.Combine("nginx");
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "nginx.conf");
        // With daemon and master_process off, the started process is the server itself, so
        // HasExited and Kill act on the right one. The temp paths lie under dir so that nginx has
        // no need of its built-in locations.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                default_type application/octet-stream;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{_fx.Server.Folder.Path}};
                }
            }
            """);
        _nginx = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-c", conf, "-p", dir]) { RedirectStandardError = true })!;
        _url = $"http://127.0.0.1:{port}/";
        WaitForPort(port);
    }

    public void Dispose()
    {
        if (!_nginx.HasExited) _nginx.Kill();
        // Kill does not wait for the process to end; nginx must be gone before the fixture, which
        // owns the folders it serves and logs to, is disposed.
        _nginx.WaitForExit();
        _nginx.Dispose();
        _fx.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the listener on return frees it for
        // nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void WaitForPort(int port)
    {
        bool Listening()
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Assert.False(_nginx.HasExited, "nginx did not start: " + _nginx.StandardError.ReadToEnd());
                return false;
            }
        }
        Eventually(Listening, TimeSpan.FromSeconds(10), "nginx listening on " + port);
    }

    [Fact]
    public void UpdateAgainstNginxResumesAndCommits()
    {
        var v1 = new Dictionary<string, byte[]> { ["a.bin"] = LoopbackContent.Bytes(30_000, 1) };
        var v2 = new Dictionary<string, byte[]> { ["a.bin"] = LoopbackContent.Bytes(500_000, 2), ["d.bin"] = LoopbackContent.Bytes(70_000, 3) };
        var list1 = _fx.Publish(1, v1);
        _fx.Publish(2, v2);
        _fx.Package(list1, v1);
        _fx.StartFileManager();
        var manager = new UpdateManager("default");
        _fx.Check(manager, new UpdateConfig { urlRoot = _url, newVersion = 1 }, UpdateInfo.State.NoNeedUpdate);
        _fx.Check(manager, new UpdateConfig { urlRoot = _url, newVersion = 2 }, UpdateInfo.State.NeedUpdate);
        // Stands in for a download cut short. The check above had to come first, since it sets up
        // the staging folder. The next one counts only what is missing: 500,000 - 123,456 + 70,000
        // = 446,544.
        File.WriteAllBytes(Path.Combine(manager.GetTempPath()!, "a.bin"), v2["a.bin"][..123_456]);
        var info = _fx.Check(manager, new UpdateConfig { urlRoot = _url, newVersion = 2 }, UpdateInfo.State.NeedUpdate)!;
        Assert.Equal(500_000 - 123_456 + 70_000, info.totalSize);

        var results = _fx.Run(manager, info);
        Assert.Equal(UpdateResult.Sucess, results[^1].Result);
        Assert.Equal(v2["a.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "a.bin")));
        Assert.Equal(v2["d.bin"], File.ReadAllBytes(Path.Combine(_fx.DownloadPath, "d.bin")));
        // The updater logs this text when a server does not support resuming, so its absence shows
        // that nginx honoured the range.
        Assert.DoesNotContain(_fx.World.Log.Messages(), m => m.Contains("服务器不支持断点续传", StringComparison.Ordinal));
    }
}
