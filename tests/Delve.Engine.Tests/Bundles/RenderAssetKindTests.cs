/*
 * Checks that textures, sprites, meshes, materials, data assets and templates survive being
 * encoded into a bundle and loaded back, with references between them resolved to shared
 * instances. OpenArt writes one bundle whose entries point at each other by asset path, and the
 * round-trip tests read different parts of it. The remaining tests store a single damaged payload
 * and expect a null asset plus a logged error instead of an exception.
 */
using System.Numerics;
using System.Text;
using Delve.Engine.Assets;
using Delve.Engine.Bundles;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Bundles;

public sealed class RenderAssetKindTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Tuning : DataAsset
    {
        /// <summary>
        /// The names of these public fields are the keys under "fields" in the JSON that OpenArt
        /// writes, so a rename here has to be made there too.
        /// </summary>
        public int level;
        public Vector3 spawn;
    }

    public sealed class Drawn : Component
    {
        public Sprite? icon;
    }

    private AssetBundle OpenArt()
    {
        // Pixel i gets red value i, so a single pixel read back shows whether the order was kept.
        var pixels = Enumerable.Range(0, 16).Select(i => new Color32((byte)i, 0, 0)).ToArray();
        var writer = new BundleWriter("art");
        writer.Add("Assets/T/ui.texture", AssetKinds.TextureKind, AssetKinds.EncodeTexture(4, 4, pixels, [new("play", 0, 0, 2, 2), new("stop", 2, 2, 2, 2)]));
        writer.Add("Assets/M/box.mesh", AssetKinds.MeshKind, AssetKinds.EncodeMesh(Mesh.CreateBox(new Vector3(2, 1, 1))));
        writer.Add("Assets/Mat/red.material", AssetKinds.MaterialKind, Encoding.UTF8.GetBytes(
            """{"shader":"Delve/Lit","color":[1,0,0,1],"mainTexture":{"$asset":"Assets/T/ui.texture"},"floats":{"_Glow":2},"keywords":["GLOW"]}"""));
        writer.Add("Assets/D/tuning.data", AssetKinds.DataKind, Encoding.UTF8.GetBytes(
            "{\"type\":\"" + TypeResolver.NameOf(typeof(Tuning)) + "\",\"fields\":{\"level\":4,\"spawn\":{\"x\":1,\"y\":2,\"z\":3}}}"));
        // DRAWN is a placeholder, replaced after the literal so that the JSON braces need no
        // escaping; the resolver supplies the name of the nested type. MeshDrawer is spelled out
        // by hand, so moving or renaming that type breaks this template.
        writer.Add("Assets/P/icon.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("""
            {"name":"Icon","components":[
              {"type":"DRAWN","fields":{"icon":{"$asset":"Assets/T/ui.texture","$sub":"stop"}}},
              {"type":"Delve.Engine.Rendering.MeshDrawer, Delve.Engine","fields":{"Mesh":{"$asset":"Assets/M/box.mesh"},"Materials":[{"$asset":"Assets/Mat/red.material"}]}}]}
            """.Replace("DRAWN", TypeResolver.NameOf(typeof(Drawn)))));
        return AssetBundle.Open(_world.Folder.Write("art.bundle", writer.ToArray()))!;
    }

    [Fact]
    public void TextureCarriesItsNamedSpritesAsSubAssets()
    {
        var bundle = OpenArt();
        var all = bundle.LoadAssetWithSubAssets("Assets/T/ui.texture");
        var texture = Assert.IsType<Texture>(all[0]);
        // Index 5 is the second pixel of the second row in a texture 4 wide, and its red value was
        // written as 5.
        Assert.Equal((4, 4, (byte)5), (texture.Width, texture.Height, texture.Pixels[5].R));
        Assert.Equal(["play", "stop"], bundle.LoadAssetWithSubAssets("Assets/T/ui.texture", typeof(Sprite)).Select(s => s.Name));
        // Asking for a Sprite at the texture's path gives the first sprite, the very instance
        // listed right after the texture.
        Assert.Same(all[1], bundle.LoadAsset("Assets/T/ui.texture", typeof(Sprite)));
        Assert.Same(texture, ((Sprite)all[1]).Texture);
    }

    [Fact]
    public void MeshMaterialAndDataAssetsRoundTrip()
    {
        var bundle = OpenArt();
        var mesh = bundle.LoadAsset<Mesh>("Assets/M/box.mesh")!;
        var box = Mesh.CreateBox(new Vector3(2, 1, 1));
        Assert.Equal(box.Positions.ToArray(), mesh.Positions.ToArray());
        Assert.Equal(box.Indices.ToArray(), mesh.Indices.ToArray());

        var material = bundle.LoadAsset<Material>("Assets/Mat/red.material")!;
        Assert.Equal(new ColorRgba(1, 0, 0), material.Color);
        Assert.Same(bundle.LoadAsset<Texture>("Assets/T/ui.texture"), material.MainTexture);
        Assert.True(material.IsKeywordEnabled("GLOW"));

        var tuning = bundle.LoadAsset<Tuning>("Assets/D/tuning.data")!;
        // The payload holds no name, so "tuning" can only come from the entry's path, without
        // folder and extension.
        Assert.Equal((4, new Vector3(1, 2, 3), "tuning"), (tuning.level, tuning.spawn, tuning.Name));
        // A request by base type must find the same instance as the one by exact type.
        Assert.Same(tuning, bundle.LoadAsset("Assets/D/tuning.data", typeof(DataAsset)));
    }

    [Fact]
    public void TemplateComponentsReferToSpritesMeshesAndMaterialsOfTheBundle()
    {
        var bundle = OpenArt();
        var icon = bundle.LoadAsset<SceneObject>("Assets/P/icon.prefab")!;
        Assert.Equal("stop", icon.GetComponent<Drawn>()!.icon!.Name);
        var drawer = icon.GetComponent<MeshDrawer>()!;
        Assert.Same(bundle.LoadAsset<Mesh>("Assets/M/box.mesh"), drawer.Mesh);
        // The JSON fills the Materials list with one entry, and Material must give that same
        // shared instance.
        Assert.Same(bundle.LoadAsset<Material>("Assets/Mat/red.material"), drawer.Material);
    }

    /// <summary>
    /// As 32-bit products these sizes wrap to 1, -2147483646, -2147479015 and 0, so a plain
    /// comparison of width times height with the payload length could pass. 46341 is the smallest
    /// side whose square exceeds int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue - 1)]
    [InlineData(46341, 46341)]
    [InlineData(1 << 30, 4)]
    public void TextureWhoseStatedSizeWrapsLoadsAsNullWithAnError(int width, int height)
    {
        var payload = new byte[64];
        BitConverter.TryWriteBytes(payload.AsSpan(0), width);
        BitConverter.TryWriteBytes(payload.AsSpan(4), height);
        var writer = new BundleWriter("bad");
        writer.Add("Assets/T/bad.texture", AssetKinds.TextureKind, payload);
        var bundle = AssetBundle.Open(_world.Folder.Write("bad.bundle", writer.ToArray()))!;

        // Null alone could also mean that nothing was found under the path; the logged error shows
        // that the payload was read and rejected.
        Assert.Null(bundle.LoadAsset("Assets/T/bad.texture"));
        Assert.True(_world.Log.Contains("a damaged texture", Diagnostics.LogLevel.Error));
    }

    /// <summary>
    /// Both payloads are well-formed JSON with a number where OpenArt writes a string, so parsing
    /// succeeds and the failure comes only when the field is read.
    /// </summary>
    [Theory]
    [InlineData(AssetKinds.MaterialKind, """{"shader":5}""")]
    [InlineData(AssetKinds.DataKind, """{"type":7,"fields":{}}""")]
    public void PayloadWithAFieldOfTheWrongKindLoadsAsNullWithAnError(string kind, string json)
    {
        var writer = new BundleWriter("bad");
        writer.Add("Assets/X/bad.asset", kind, Encoding.UTF8.GetBytes(json));
        var bundle = AssetBundle.Open(_world.Folder.Write("bad.bundle", writer.ToArray()))!;

        Assert.Null(bundle.LoadAsset("Assets/X/bad.asset"));
        Assert.True(_world.Log.Contains("Couldn't load 'Assets/X/bad.asset'", Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void DamagedMeshPayloadLoadsAsNullWithAnError()
    {
        var writer = new BundleWriter("bad");
        writer.Add("Assets/M/bad.mesh", AssetKinds.MeshKind, [1, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1]);
        var bundle = AssetBundle.Open(_world.Folder.Write("bad.bundle", writer.ToArray()))!;
        Assert.Null(bundle.LoadAsset("Assets/M/bad.mesh"));
        Assert.True(_world.Log.Contains("a damaged mesh", Diagnostics.LogLevel.Error));
    }
}
