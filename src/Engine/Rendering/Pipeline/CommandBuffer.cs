namespace Delve.Engine.Rendering;

/// <summary>A named profiling region of the render pipeline.</summary>
public sealed class ProfilingMarker(string name)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
}

/// <summary>Recorded render commands; executed on a <see cref="RenderContext"/> in order.</summary>
public sealed class CommandBuffer
{
    internal readonly List<(bool Begin, ProfilingMarker Marker)> Commands = [];

    public string Name { get; set; } = "";

    /// <summary>Number of commands recorded since the last <see cref="Clear"/>.</summary>
    public int CommandCount => Commands.Count;

    /// <summary>Opens a profiling region.</summary>
    public void BeginSample(ProfilingMarker marker) => Commands.Add((true, marker ?? throw new ArgumentNullException(nameof(marker))));

    /// <summary>Closes the region <paramref name="marker"/> opened.</summary>
    public void EndSample(ProfilingMarker marker) => Commands.Add((false, marker ?? throw new ArgumentNullException(nameof(marker))));

    public void Clear() => Commands.Clear();
}

/// <summary>Reusable command buffers for pipeline passes.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> s_free = new();

    /// <summary>A cleared buffer; give it back with <see cref="Release"/>.</summary>
    public static CommandBuffer Get(string name = "")
    {
        var cmd = s_free.Count > 0 ? s_free.Pop() : new CommandBuffer();
        cmd.Name = name;
        return cmd;
    }

    public static void Release(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.Clear();
        s_free.Push(cmd);
    }
}

/// <summary>
/// Opens a profiling region on a command buffer and closes it when disposed, so a pass that throws still leaves the
/// region closed.
/// </summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly ProfilingMarker? _marker;

    public ProfilingScope(CommandBuffer cmd, ProfilingMarker marker)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(marker);
        _cmd = cmd;
        _marker = marker;
        cmd.BeginSample(marker);
    }

    public void Dispose()
    {
        if (_cmd is not null && _marker is not null) _cmd.EndSample(_marker);
    }
}
