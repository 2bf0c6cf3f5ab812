/*
 * Declares one internal type with no members, so it holds no state and runs no code.
 */
namespace Game.Aot;
internal static class AssemblyMarker { }
