using System.Text;

namespace ResourceManager;

/// <summary>
/// The join of paths and URLs: one "/" between parts unless the text so far already ends in a separator;
/// an empty part adds nothing; a part that begins with "/" (a rooted path) replaces everything before it.
/// </summary>
public static class PathJoin
{
    public static string Join(params string?[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var text = new StringBuilder();
        foreach (var part in parts)
        {
            if (string.IsNullOrEmpty(part)) continue;
            if (part[0] == '/')
            {
                text.Clear().Append(part);
                continue;
            }
            if (text.Length > 0 && text[^1] is not ('/' or '\\')) text.Append('/');
            text.Append(part);
        }
        return text.ToString();
    }
}
