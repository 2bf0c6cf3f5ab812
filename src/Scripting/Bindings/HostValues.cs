using System.Reflection;
using KeraLua;
using NLua;

namespace Delve.Scripting.Bindings;

/// <summary>
/// What a script can do with a host value (an enum value, a callback, a sender, an object handed in): read its public
/// instance fields and properties, call its public instance methods, turn it into text and compare it. Nothing is
/// written: a script sets no member of a host value.
/// </summary>
/// <remarks>
/// This replaces the binding library's own member lookup, whose failures raise Lua errors from inside .NET frames
/// and whose fallbacks reach private methods. Arguments are converted here from plain Lua values; a method is
/// called only when every argument fits its parameters, and whatever it throws comes back as a status. Values that
/// are reflection objects (<see cref="ReflectionGuard"/>) never reach a script.
/// </remarks>
internal sealed class HostValues
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    // Members by type and name; a type's members do not change while the process runs.
    private readonly Dictionary<(Type, string), MemberInfo[]> _members = [];

    /// <summary>(value, key) → true, member value | true, nil, true for a method | false, reason.</summary>
    public int Index(LuaStack stack)
    {
        if (!TryTarget(stack, out var target, out var refusal)) return HostFunction.Refuse(stack, refusal);
        if (stack.StringAt(2) is not { } name) return HostFunction.Ok(stack, null);
        if (name == nameof(GetType)) return HostFunction.Refuse(stack, NoReflection(name));
        var members = MembersOf(target.GetType(), name);
        if (members.Length == 0) return HostFunction.Ok(stack, null);
        if (members[0] is MethodInfo)
        {
            stack.Reserve(3);
            stack.Thread.PushBoolean(true);
            stack.Thread.PushNil();
            stack.Thread.PushBoolean(true);
            return 3;
        }
        var value = members[0] is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)members[0]).GetValue(target);
        return ReflectionGuard.IsReflective(value) ? HostFunction.Refuse(stack, NoReflection(name)) : HostFunction.Ok(stack, value);
    }

    /// <summary>(value, method name or nil to call the value itself, arguments...) → true, result | false, reason.</summary>
    public int Invoke(LuaStack stack)
    {
        if (!TryTarget(stack, out var target, out var refusal)) return HostFunction.Refuse(stack, refusal);
        var name = stack.StringAt(2);
        if (name is null && target is not Delegate) return HostFunction.Refuse(stack, "this host value cannot be called");
        // Calling a delegate itself calls its Invoke.
        name ??= nameof(Action.Invoke);
        if (name == nameof(GetType)) return HostFunction.Refuse(stack, NoReflection(name));
        // A field or property stands alone in what MembersOf finds; a method group is methods only.
        var candidates = MembersOf(target.GetType(), name);
        if (candidates is not [MethodInfo, ..]) return HostFunction.Refuse(stack, $"this host value has no method {name}");

        const int firstArgument = 3;
        var count = Math.Max(0, stack.Count - firstArgument + 1);
        MethodInfo? chosen = null;
        object?[]? chosenArguments = null;
        var bestCost = int.MaxValue;
        foreach (MethodInfo method in candidates)
        {
            if (TryArguments(stack, method.GetParameters(), firstArgument, count, out var arguments, out var cost) && cost < bestCost)
                (chosen, chosenArguments, bestCost) = (method, arguments, cost);
        }
        if (chosen is null)
            return HostFunction.Refuse(stack, $"{name} of this host value does not take ({Describe(stack, firstArgument, count)})");

        var result = chosen.Invoke(target, chosenArguments);
        if (chosen.ReturnType == typeof(void)) result = null;
        return ReflectionGuard.IsReflective(result) ? HostFunction.Refuse(stack, NoReflection(name)) : HostFunction.Ok(stack, result);
    }

    /// <summary>(value) → true, its text as the binding library wrote it ("text: hash") | false, reason.</summary>
    public int Text(LuaStack stack)
    {
        if (!TryTarget(stack, out var target, out var refusal)) return HostFunction.Refuse(stack, refusal);
        return HostFunction.Ok(stack, target + ": " + target.GetHashCode());
    }

    /// <summary>(a, b) → true, whether the two host values are equal.</summary>
    public int Equal(LuaStack stack) => HostFunction.Ok(stack, Equals(stack.ObjectAt(1), stack.ObjectAt(2)));

    private static bool TryTarget(LuaStack stack, out object target, out string refusal)
    {
        target = null!;
        refusal = "";
        if (stack.TypeAt(1) == LuaType.UserData && stack.ObjectAt(1) is { } value and not LuaBase)
        {
            target = value;
            return true;
        }
        refusal = "a host value was expected, got " + stack.Thread.TypeName(1);
        return false;
    }

    private MemberInfo[] MembersOf(Type type, string name)
    {
        if (_members.TryGetValue((type, name), out var found)) return found;
        // Property accessors and other special methods stay out: reads go through the property, and no write is
        // allowed at all.
        found = [.. type.GetMember(name, MemberTypes.Field | MemberTypes.Property | MemberTypes.Method, Public)
            .Where(m => m switch
            {
                FieldInfo => true,
                PropertyInfo p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true },
                MethodInfo method => !method.IsSpecialName && !method.ContainsGenericParameters,
                _ => false,
            })
            // A method group wins over nothing; a field or property over a method of the same name.
            .OrderBy(m => m is MethodInfo ? 1 : 0)];
        if (found.Length == 0) return found;
        if (found[0] is not MethodInfo) found = [found[0]];
        // Only names that exist are kept: a script asking for ever new names must not grow the cache.
        _members[(type, name)] = found;
        return found;
    }

    private static bool TryArguments(LuaStack stack, ParameterInfo[] parameters, int first, int count, out object?[] arguments, out int cost)
    {
        arguments = new object?[parameters.Length];
        cost = 0;
        if (parameters.Length != count) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef || !TryArgument(stack, first + i, type, out arguments[i], out var argumentCost)) return false;
            cost += argumentCost;
        }
        return true;
    }

    // A value that lands in an object parameter costs more, so an overload with the exact type wins.
    private static bool TryArgument(LuaStack stack, int index, Type parameter, out object? value, out int cost)
    {
        value = null;
        cost = parameter == typeof(object) ? 1 : 0;
        var type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        switch (stack.TypeAt(index))
        {
            case LuaType.Nil:
                return !parameter.IsValueType || type != parameter;
            case LuaType.Boolean:
                value = stack.Thread.ToBoolean(index);
                return type == typeof(bool) || type == typeof(object);
            case LuaType.Number:
                return TryNumber(stack, index, type, out value);
            case LuaType.String:
                value = stack.StringAt(index);
                return type == typeof(string) || type == typeof(object);
            case LuaType.UserData:
            case LuaType.Table:
            case LuaType.Function:
                value = stack.ObjectAt(index);
                return value is not null && type.IsInstanceOfType(value);
            default:
                return false;
        }
    }

    private static bool TryNumber(LuaStack stack, int index, Type type, out object? value)
    {
        value = null;
        try
        {
            if (stack.IntegerAt(index) is { } integer)
            {
                if (type == typeof(object)) value = integer;
                else if (type.IsEnum) value = Enum.ToObject(type, Convert.ChangeType(integer, Enum.GetUnderlyingType(type)));
                else if (IsNumeric(type)) value = Convert.ChangeType(integer, type);
                return value is not null;
            }
            var number = stack.Thread.ToNumber(index);
            if (type == typeof(object) || type == typeof(double)) value = number;
            else if (type == typeof(float)) value = (float)number;
            else if (type == typeof(decimal)) value = (decimal)number;
            return value is not null;
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            // Out of the parameter's range: this overload does not fit.
            return false;
        }
    }

    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static string Describe(LuaStack stack, int first, int count) =>
        count == 0 ? "no arguments" : string.Join(", ", Enumerable.Range(first, count).Select(i => stack.Thread.TypeName(i)));

    private static string NoReflection(string name) => $"'{name}' hands out a reflection object; scripts have no reflection";
}
