namespace Delve.Tools.ContentBuilder;

/// <summary>A content source is wrong; the message names the file.</summary>
public sealed class ContentBuildException(string file, string message, Exception? inner = null)
    : Exception($"{file}: {message}", inner)
{
    public string File { get; } = file;
}
