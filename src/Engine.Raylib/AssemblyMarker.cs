/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace Delve.Engine.Raylib;
internal static class AssemblyMarker { }
