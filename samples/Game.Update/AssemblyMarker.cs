/*
 * Declares an empty internal type in the Game.Update namespace, without behaviour.
 */
namespace Game.Update;
internal static class AssemblyMarker { }
