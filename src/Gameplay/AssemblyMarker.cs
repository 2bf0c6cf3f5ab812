/*
 * Declares an empty static class, with no state and no behaviour.
 */
namespace Delve.Gameplay;
internal static class AssemblyMarker { }
