/*
 * Declares one empty static class, without state or behaviour, visible only inside its assembly.
 */
namespace Framework;
internal static class AssemblyMarker { }
