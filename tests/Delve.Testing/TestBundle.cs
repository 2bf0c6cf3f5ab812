using System.Text;
using System.Text.Json.Nodes;
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;

namespace Delve.Testing;

/// <summary>Builds real bundle files for tests: templates from code-built hierarchies, texts, scenes.</summary>
public sealed class TestBundle
{
    private readonly BundleWriter _writer;

    public TestBundle(string name) => _writer = new BundleWriter(name);

    public string Name => _writer.Name;

    public TestBundle Text(string path, string text)
    {
        _writer.Add(path, AssetKinds.Text, Encoding.UTF8.GetBytes(text));
        return this;
    }

    /// <summary>Adds a template built by <paramref name="build"/> (a detached hierarchy); references to assets use <paramref name="assetPathOf"/>.</summary>
    public TestBundle Template(string path, Func<SceneObject> build, Func<EngineObject, (string, string?)?>? assetPathOf = null)
    {
        var root = build();
        var json = ObjectTreeCodec.Encode(root, assetPathOf).ToJsonString();
        EngineObject.DestroyImmediate(root);
        _writer.Add(path, AssetKinds.Template, Encoding.UTF8.GetBytes(json));
        return this;
    }

    /// <summary>Adds a template from its stored JSON form.</summary>
    public TestBundle TemplateJson(string path, string json)
    {
        _writer.Add(path, AssetKinds.Template, Encoding.UTF8.GetBytes(json));
        return this;
    }

    /// <summary>Adds a scene whose roots are built by <paramref name="build"/> (detached hierarchies).</summary>
    public TestBundle Scene(string path, Func<SceneObject[]> build)
    {
        var roots = new JsonArray();
        foreach (var r in build())
        {
            roots.Add(ObjectTreeCodec.Encode(r));
            EngineObject.DestroyImmediate(r);
        }
        _writer.Add(path, AssetKinds.Scene, Encoding.UTF8.GetBytes(new JsonObject { ["roots"] = roots }.ToJsonString()));
        return this;
    }

    public TestBundle Raw(string path, string kind, byte[] payload)
    {
        _writer.Add(path, kind, payload);
        return this;
    }

    public TestBundle DependsOn(string bundle)
    {
        _writer.AddDependency(bundle);
        return this;
    }

    public byte[] ToArray() => _writer.ToArray();

    /// <summary>Writes the bundle to <paramref name="folder"/>/<paramref name="relative"/> and returns the full path.</summary>
    public string WriteTo(TempFolder folder, string relative) => folder.Write(relative, ToArray());
}
