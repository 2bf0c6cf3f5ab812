using Delve.Engine.Objects;

namespace Delve.Engine.Assets;

/// <summary>
/// Base of assets that are plain data (baked tables, settings), as opposed to meshes or textures. Their stored form
/// is their public fields and their non-public fields marked <see cref="SerializedAttribute"/>, in declaration
/// order; <see cref="DataAssetSerializer"/> reads and writes it.
/// </summary>
public abstract class DataAsset : EngineObject
{
}
