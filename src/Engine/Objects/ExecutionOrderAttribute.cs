using System.Collections.Concurrent;

namespace Delve.Engine.Objects;

/// <summary>
/// Places a component type's frame callbacks before (negative) or after (positive) those of components of the
/// default order 0; equal orders keep the order in which the components were enabled.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    private static readonly ConcurrentDictionary<Type, int> s_orders = new();

    internal static int Of(Type type) =>
        s_orders.GetOrAdd(type, static t => (GetCustomAttribute(t, typeof(ExecutionOrderAttribute), inherit: true) as ExecutionOrderAttribute)?.Order ?? 0);
}
