/*
 * Declares an empty internal type in the Game.Runtime namespace, without behaviour.
 */
namespace Game.Runtime;
internal static class AssemblyMarker { }
