/*
 * Checks that loading a shared variable asset again resets its runtime value to the authored
 * initial value. Each row gives an asset type with an initial and a changed value, and the one
 * theory sets and reads the fields by name through Authoring, so a single body serves types with
 * different value types.
 */
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Tests.Core;

public sealed class SharedVariableTests : IDisposable
{
    private readonly CoreTestHost _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<Type, object?, object?> Values => new()
    {
        { typeof(BoolVariable), true, false },
        { typeof(FloatVariable), 2.5f, -7f },
        { typeof(StringVariable), "Favourites", "" },
        { typeof(StringVariable), "Newest", null },
        { typeof(QuaternionVariable), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), Quaternion.Identity },
        { typeof(Vector3Variable), new Vector3(1, 2, 3), new Vector3(-4, 5, -6) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Load_AfterRunTimeChange_StartsAgainFromInitialValue(Type type, object? initial, object? changed)
    {
        var variable = (DataAsset)Activator.CreateInstance(type)!;
        // InitialValue has to be in place before Load, which takes RuntimeValue from it.
        Authoring.Set(variable, "InitialValue", initial);

        variable.Load(_t.Host);
        Assert.Equal(initial, Authoring.Get(variable, "RuntimeValue"));

        Authoring.Set(variable, "RuntimeValue", changed);
        // Stepping between the change and the second Load shows that passing frames leave the
        // changed value alone and that only Load resets it.
        _t.Steps(3);
        Assert.Equal(changed, Authoring.Get(variable, "RuntimeValue"));
        Assert.Equal(initial, Authoring.Get(variable, "InitialValue"));

        variable.Load(_t.Host);
        Assert.Equal(initial, Authoring.Get(variable, "RuntimeValue"));
    }
}
