using Delve.Engine.Objects;

namespace Delve.Gameplay.LevelDesign;

/// <summary>Marks the root of a cave for the level generator; it carries no data.</summary>
public sealed class CaveInfo : Component
{
}
