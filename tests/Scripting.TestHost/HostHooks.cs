namespace Scripting.TestHost;

/// <summary>Handed to scripts as HOST: a host call that makes the .NET runtime walk every stack.</summary>
public sealed class HostHooks
{
    public void Collect() => CollectTwice();

    public static void CollectTwice()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

/// <summary>Handed to scripts as BAD: a host value whose text and whose method fail.</summary>
public sealed class FailingValue
{
    public override string ToString() => throw new InvalidOperationException("this value has no text");

    public int Fail() => throw new InvalidOperationException("the host method failed");
}
