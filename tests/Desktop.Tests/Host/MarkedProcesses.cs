using System.Diagnostics;

namespace Desktop.Tests.Host;

/// <summary>
/// The processes one test starts, found by a variable every child inherits; disposing kills those still alive, so a
/// failing case leaves nothing behind for the next one.
/// </summary>
public sealed class MarkedProcesses(string variable) : IDisposable
{
    /// <summary>This test's own value of the variable.</summary>
    public string Mark { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Marks a process to be started, and through it every process it starts.</summary>
    public void Apply(ProcessStartInfo start) => start.Environment[variable] = Mark;

    /// <summary>The marked processes alive now.</summary>
    public IReadOnlyList<int> Running => RepoTree.ProcessesMarkedWith(variable, Mark);

    public void Dispose()
    {
        foreach (var pid in Running)
        {
            try
            {
                Process.GetProcessById(pid).Kill();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
            }
        }
    }
}
