using System.Reflection;

namespace VideoLibrary.Engine.Assets;

/// <summary>Turns an authored call (target, method name, argument) into a delegate, once, at load time.</summary>
public static class ResponseResolver
{
    private static readonly MethodInfo BindConstantMethod = typeof(ResponseResolver).GetMethod(nameof(BindConstant), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The public instance methods named <paramref name="name"/> with at most one parameter; property setters count as methods taking the value.</summary>
    public static IReadOnlyList<MethodInfo> Candidates(Type targetType, string name)
    {
        var found = new List<MethodInfo>();
        foreach (var m in targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
        }

        // GetProperty(name) throws when a derived class re-declares the property with `new`; the most
        // derived declaration is the one the target's own code sees, so that one is the call.
        PropertyInfo? property = null;
        foreach (var p in targetType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.Name == name && (property is null || p.DeclaringType!.IsSubclassOf(property.DeclaringType!))) property = p;
        }

        if (property?.SetMethod is { IsPublic: true } setter) found.Add(setter);
        return found;
    }

    /// <summary>
    /// Resolves a call. For <see cref="ArgumentMode.Payload"/> the method must take exactly <paramref name="payloadType"/>
    /// (or a base of it); for <see cref="ArgumentMode.Constant"/> it must take the constant's type; for
    /// <see cref="ArgumentMode.None"/> no parameter. Throws <see cref="ArgumentException"/> with a readable reason otherwise.
    /// </summary>
    public static ResponseCall Resolve(object target, string methodName, ArgumentMode mode, object? constant, Type? payloadType)
    {
        var candidates = Candidates(target.GetType(), methodName);
        if (candidates.Count == 0)
        {
            throw new ArgumentException($"{target.GetType().Name} has no public method '{methodName}'");
        }

        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            switch (mode)
            {
                case ArgumentMode.None when parameters.Length == 0:
                    return new ResponseCall(target, m, mode, null, m.CreateDelegate<Action>(target));
                case ArgumentMode.Payload when parameters.Length == 1 && payloadType is not null && parameters[0].ParameterType.IsAssignableFrom(payloadType):
                    if (parameters[0].ParameterType != payloadType && payloadType.IsValueType) break;
                    return new ResponseCall(target, m, mode, null, m.CreateDelegate(typeof(Action<>).MakeGenericType(payloadType), target));
                case ArgumentMode.Constant when parameters.Length == 1 && IsConstantFor(parameters[0].ParameterType, constant):
                    var typed = m.CreateDelegate(typeof(Action<>).MakeGenericType(parameters[0].ParameterType), target);
                    var bound = (Action)BindConstantMethod.MakeGenericMethod(parameters[0].ParameterType).Invoke(null, [typed, constant])!;
                    return new ResponseCall(target, m, mode, constant, bound);
            }
        }

        string wanted = mode switch
        {
            ArgumentMode.None => "no parameter",
            ArgumentMode.Payload => $"one parameter of type {payloadType?.Name ?? "(none: this list has no payload)"}",
            _ => $"one parameter that takes the constant {constant ?? "null"}",
        };
        throw new ArgumentException($"{target.GetType().Name}.{methodName} has no overload with {wanted}");
    }

    /// <summary>The parameter type a constant call to <paramref name="methodName"/> would take, for parsing the authored value; null if none.</summary>
    public static Type? ConstantParameterType(Type targetType, string methodName)
    {
        foreach (var m in Candidates(targetType, methodName))
        {
            var p = m.GetParameters();
            if (p.Length == 1) return p[0].ParameterType;
        }

        return null;
    }

    private static bool IsConstantFor(Type parameterType, object? constant) =>
        constant is null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null : parameterType.IsInstanceOfType(constant);

    private static Action BindConstant<TArg>(Action<TArg> call, object? value)
    {
        var typed = (TArg)value!;
        return () => call(typed);
    }
}
