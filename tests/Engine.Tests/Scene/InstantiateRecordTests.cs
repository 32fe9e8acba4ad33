/*
 * Checks that copying a template also copies the plain classes and structs a component holds, not
 * just its direct fields. RecordOwner has an array of class entries and one struct, each with a
 * Transform reference. In the copy, references into the template must lead to the copied objects,
 * and references to anything outside must stay as they were.
 */
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>Records nested in a component type (trigger entries and the like) are copied with the template.</summary>
public sealed class InstantiateRecordTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Instantiate_OwnedRecords_AreCopiedWithInnerReferencesRemapped()
    {
        var host = _t.Host;
        var templates = host.CreateInactiveObject("Templates");
        var template = host.CreateObject("Item", templates.Transform);
        var child = host.CreateObject("Child", template.Transform);
        var outside = host.CreateObject("Outside");
        var owner = template.AddComponent<RecordOwner>();
        // One entry points inside the template and one outside it, so both rules are tested within
        // the same array.
        owner.Entries = [new RecordOwner.Entry { Target = child.Transform, Weight = 2 }, new RecordOwner.Entry { Target = outside.Transform, Weight = 3 }];
        owner.Pair = new RecordOwner.Point { Target = child.Transform, X = 7 };

        var copy = host.Instantiate(template, null);

        var copied = copy.GetComponent<RecordOwner>()!;
        var copiedChild = copy.Transform.Find("Child")!;
        Assert.NotSame(owner.Entries[0], copied.Entries[0]);
        Assert.Same(copiedChild, copied.Entries[0].Target);
        Assert.Same(outside.Transform, copied.Entries[1].Target);
        Assert.Equal([2, 3], copied.Entries.Select(e => e.Weight));
        // A struct is copied by value anyway; what needs checking is that the reference inside it
        // was redirected too.
        Assert.Same(copiedChild, copied.Pair.Target);
        Assert.Equal(7, copied.Pair.X);

        // Changing the copy and reading the template shows that the entries are separate objects.
        copied.Entries[0].Weight = 99;
        Assert.Equal(2, owner.Entries[0].Weight);
        Assert.Same(child.Transform, owner.Entries[0].Target);
    }

    private sealed class RecordOwner : Component
    {
        public Entry[] Entries = [];
        public Point Pair;

        public sealed class Entry
        {
            public Transform? Target;
            public int Weight;
        }

        public struct Point
        {
            public Transform? Target;
            public int X;
        }
    }
}
