namespace Delve.Engine.Rendering;

/// <summary>
/// Where a batch's shader property lies in its instance buffer: the property's id, and a value whose bits 0..30 are
/// the byte offset and whose bit 31 (<see cref="PerInstanceFlag"/>) says the shader reads one element per instance
/// (else one value for the whole batch). As one 64-bit value the id is the low half.
/// </summary>
public readonly record struct InstancePropertyMetadata(int NameId, uint Value)
{
    /// <summary>The bit that makes the property per instance.</summary>
    public const uint PerInstanceFlag = 0x80000000;

    public int ByteOffset => (int)(Value & ~PerInstanceFlag);

    public bool IsPerInstance => (Value & PerInstanceFlag) != 0;

    public ulong ToUInt64() => ((ulong)Value << 32) | (uint)NameId;

    public static InstancePropertyMetadata FromUInt64(ulong packed) => new((int)(uint)packed, (uint)(packed >> 32));
}
