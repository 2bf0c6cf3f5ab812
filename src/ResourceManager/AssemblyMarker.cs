/*
 * Declares one empty internal static class, with no members or behaviour.
 */
namespace ResourceManager;
internal static class AssemblyMarker { }
