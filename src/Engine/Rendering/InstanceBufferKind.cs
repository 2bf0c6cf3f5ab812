namespace Delve.Engine.Rendering;

/// <summary>Which kind of buffer the instanced draw interface reads instance data from on this device.</summary>
public enum InstanceBufferKind
{
    /// <summary>A raw buffer addressed by byte offset.</summary>
    RawBuffer,

    /// <summary>Constant buffers, read through windows of at most <see cref="GraphicsFeatures.MaxConstantBufferWindowBytes"/> bytes.</summary>
    ConstantBuffer,

    /// <summary>The device cannot draw instanced batches.</summary>
    Unsupported,
}
