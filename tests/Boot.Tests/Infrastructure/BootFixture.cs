using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Delve.Engine.Modules;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Testing;
using Framework.Events;
using Framework.Platform;
using Game.Aot.Boot;
using Game.Aot.HotUpdateRuntime;
using Game.Aot.Loading;
using Game.Aot.Security;

namespace Boot.Tests.Infrastructure;

/// <summary>
/// A fresh world for boot tests: no modules loaded, no hub, the boot's process state at its start-up values, and
/// helpers to place module files in the packaged streaming assets and the download folder.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public BootFixture()
    {
        ResetProcessState();
        World = new TestWorld();
    }

    public TestWorld World { get; }

    public string Streaming => AppEnvironment.StreamingAssetsPath;

    public string Download => HotUpdateLoader.GetDownloadPath();

    public void Dispose()
    {
        World.Dispose();
        ResetProcessState();
    }

    private static void ResetProcessState()
    {
        ModuleRuntime.Reset();
        Facade.ResetInstance();
        HotFixMainEntry.ResetStatics();
        HotfixUpdateEntry.ResetStatics();
        MetadataRegistry.Reset();
        RegisteredMetadataFiles.Reset();
        ToolHotfixDLL.PatchDLLLoadError = false;
        TestResourcesManager.ResetStatics();
    }

    public void WritePackaged(string name, byte[] bytes) => Write(Path.Combine(Streaming, "HotUpdateDlls", name + ".dll.bytes"), bytes);

    public void WriteDownloaded(string name, byte[] bytes) => Write(Path.Combine(Download, "HotUpdateDlls", name + ".dll.bytes"), bytes);

    public void WriteMetadata(string name, byte[] bytes) => Write(Path.Combine(Streaming, "AOTMetadata", name + ".dll.bytes"), bytes);

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Makes a content key, installs its public half as the packaged key and returns the private PEM.</summary>
    public string InstallContentKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Streaming, "content_public_key.pem"), key.ExportSubjectPublicKeyInfoPem());
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>Writes the download folder's version list naming the given modules as they are now, and signs it.</summary>
    public byte[] WriteSignedVersionList(string privateKeyPem, params string[] downloadedModules)
    {
        var items = downloadedModules.Select(name =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(Download, "HotUpdateDlls", name + ".dll.bytes"));
            return $"{{\"f\":\"HotUpdateDlls/{name}.dll.bytes\",\"h\":\"{HotUpdateLoader.ComputeMd5Hash(bytes)}\",\"s\":{bytes.Length},\"i\":3}}";
        });
        var list = Encoding.UTF8.GetBytes("{\"groups\":[{\"items\":[" + string.Join(",", items) + "],\"groupName\":\"default\"}],\"pluginVersion\":\"1\"}");
        Write(Path.Combine(Download, "_version.json"), list);
        File.WriteAllText(Path.Combine(Download, "_version.json.sig"), ContentSignature.Sign(list, privateKeyPem));
        return list;
    }

    /// <summary>Sets a setting of a component (as the scene editor does) before its first frame.</summary>
    public static void Set(object component, string field, object? value)
    {
        var info = component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                   ?? throw new ArgumentException("no field " + field);
        info.SetValue(component, value);
    }

    public static HotfixUpdateEntry NewUpdateEntry(params string[] modules)
    {
        var entry = new SceneObject("HotfixUpdateEntry").AddComponent<HotfixUpdateEntry>();
        Set(entry, "_hotUpdateAssemblyNames", modules.ToList());
        Set(entry, "_aotMetaAssemblyNames", new List<string>());
        return entry;
    }

    public static HotFixMainEntry NewMainEntry(params string[] modules)
    {
        var entry = new SceneObject("HotFixMainEntry").AddComponent<HotFixMainEntry>();
        Set(entry, "_hotUpdateAssemblyNames", modules.ToList());
        Set(entry, "_aotMetaAssemblyNames", new List<string>());
        return entry;
    }

    /// <summary>Runs frames until the update stage is ready or gives up.</summary>
    public bool RunUntil(Func<bool> condition) => World.StepUntil(condition, maxFrames: 2_000, maxRealSeconds: 20);

    public bool UpdateStageReady() => RunUntil(() => HotfixUpdateEntry.IsEntryReady);

    public bool Logged(string text) => World.Log.Contains(text);
}
