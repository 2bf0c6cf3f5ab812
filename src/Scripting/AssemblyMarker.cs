/*
 * Declares one empty static type, which typeof can name but code cannot instantiate.
 */
namespace Delve.Scripting;
internal static class AssemblyMarker { }
