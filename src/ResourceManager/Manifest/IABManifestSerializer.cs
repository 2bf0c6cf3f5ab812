namespace ResourceManager;

/// <summary>The replaceable text form of the bundle manifest.</summary>
public interface IABManifestSerializer
{
    ABManifestFile? FromText(string allText);

    string ToText(ABManifestFile abInfo);
}

/// <summary>The JSON form of the bundle manifest.</summary>
public sealed class ABManifestSerializer : IABManifestSerializer
{
    public ABManifestFile? FromText(string allText) => SerializeHelper.FromJson<ABManifestFile>(allText);

    public string ToText(ABManifestFile abInfo) => SerializeHelper.ToJson(abInfo);
}

/// <summary>Process-wide replaceable parts of the resource manager.</summary>
public static class ExtendInstance
{
    /// <summary>Replace before the manifest is read to change its text form.</summary>
    public static IABManifestSerializer abManifestSerializer = new ABManifestSerializer();
}
