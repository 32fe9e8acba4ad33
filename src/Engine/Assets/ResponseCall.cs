using System.Reflection;

namespace VideoLibrary.Engine.Assets;

/// <summary>One authored entry of a response list: a method on a target, called with the payload, a constant or nothing.</summary>
public sealed class ResponseCall
{
    internal ResponseCall(object target, MethodInfo method, ArgumentMode mode, object? constant, Delegate invoker)
    {
        Target = target;
        Method = method;
        Mode = mode;
        Constant = constant;
        Invoker = invoker;
    }

    /// <summary>The object whose method is called (a component, a scene object, a transform or a data asset).</summary>
    public object Target { get; }

    /// <summary>The method.</summary>
    public MethodInfo Method { get; }

    /// <summary>What the method is passed.</summary>
    public ArgumentMode Mode { get; }

    /// <summary>The authored constant, for <see cref="ArgumentMode.Constant"/>.</summary>
    public object? Constant { get; }

    /// <summary>The resolved delegate: an <see cref="Action{T}"/> for the payload, an <see cref="Action"/> otherwise.</summary>
    internal Delegate Invoker { get; }
}
