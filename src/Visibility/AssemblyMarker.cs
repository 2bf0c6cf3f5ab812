/*
 * Memberless type that only typeof can use; being static, it cannot be a type argument.
 */
namespace Delve.Visibility;
internal static class AssemblyMarker { }
