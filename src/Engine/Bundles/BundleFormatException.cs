namespace Delve.Engine.Bundles;

/// <summary>A bundle file is damaged or not a bundle.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
