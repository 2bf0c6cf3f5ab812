namespace Framework.Update;

/// <summary>The update mode the update stage hands to the downloadable update flow.</summary>
public enum EUpdateType
{
    None = 0,
    Local = 1,
    Server = 2,
}
