namespace Delve.Engine.Rendering;

/// <summary>The short-lived storage of one element type, seen without its type.</summary>
internal interface IShortLivedBlocks
{
    int LeasedCount { get; }

    /// <summary>Ends every use handed out and keeps the storage for later passes.</summary>
    void EndAll();
}
