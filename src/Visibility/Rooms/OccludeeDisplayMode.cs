namespace Delve.Visibility.Rooms;

/// <summary>How occludees judged not visible are shown.</summary>
public enum OccludeeDisplayMode
{
    /// <summary>Their renderers are not drawn.</summary>
    Cull = 0,

    /// <summary>They stay drawn, tinted with the highlight colour.</summary>
    Highlight = 1,

    /// <summary>Nothing is hidden: every occludee is drawn untinted.</summary>
    Disabled = 2,
}
