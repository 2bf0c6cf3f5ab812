/*
 * Holds one empty static class, which has no members or behaviour.
 */
namespace Delve.Testing;
internal static class AssemblyMarker { }
