/*
 * Checks how short type names become component and asset types when a registry searches the engine
 * plus the assemblies handed to it. One test looks names up directly. The other two add an
 * assembly built at run time whose component shares a probe's short name, and check that the clash
 * is reported, first by the registry itself and then by scene loading, instead of one of the two
 * types being picked.
 */
using System.Reflection;
using System.Reflection.Emit;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class TypeRegistryTests
{
    [Fact]
    public void TryResolve_EngineAndGivenAssemblies_FindsComponentsAndAssetsByShortName()
    {
        var registry = new TypeRegistry(typeof(ProbeComponent).Assembly);

        Assert.Same(typeof(Camera), registry.Find("Camera"));
        Assert.Same(typeof(ProbeVariable), registry.Find("ProbeVariable"));
        Assert.Null(registry.Find("ProbeBase")); // abstract
        Assert.Null(registry.Find("ProbeRecord")); // neither a component nor an asset
    }

    [Fact]
    public void TryResolve_SameNameInTwoAssemblies_IsAmbiguous()
    {
        var registry = new TypeRegistry(typeof(ProbeComponent).Assembly, AssemblyWithComponent("ProbeReceiver"));

        Assert.False(registry.TryResolve("ProbeReceiver", out _, out var problem));
        Assert.Contains("ambiguous", problem);
        Assert.Contains(typeof(ProbeReceiver).FullName!, problem);
    }

    [Fact]
    public void LoadScene_AmbiguousType_IsALoadError()
    {
        using var h = new AuthoringHarness();
        var loader = new ContentLoader(h.Host, h.Content, new TypeRegistry(typeof(ProbeComponent).Assembly, AssemblyWithComponent("ProbeReceiver")));
        h.Content.Add("scenes/A.yaml", "objects: [{name: A, components: [{type: ProbeReceiver}]}]");

        var ex = Assert.Throws<AuthoredDataException>(() => loader.LoadScene("scenes/A.yaml"));

        Assert.Contains("scenes/A.yaml:1: key 'type': the type name 'ProbeReceiver' is ambiguous", ex.Message);
    }

    /// <summary>
    /// Emits an in-memory assembly holding a public sealed Component subclass called "Other." +
    /// name, so its short name equals that of a probe type while its full name differs.
    /// </summary>
    private static Assembly AssemblyWithComponent(string name)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Other" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var type = assembly.DefineDynamicModule("Other").DefineType("Other." + name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Until this call the type is just a builder, and a search of the assembly would have no
        // finished type to find.
        type.CreateType();
        return assembly;
    }
}
