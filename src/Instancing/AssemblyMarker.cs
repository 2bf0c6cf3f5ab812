/*
 * Carries no members; its type can identify the assembly containing it.
 */
namespace Delve.Instancing;
internal static class AssemblyMarker { }
