/*
 * Checks that ScrollListOptimizer leaves the items overlapping the viewport under the scroll
 * content and parks the others, inactive, under its InactiveContainer. The nested OptimizedList
 * builds a scroll view of known geometry in its own test host. ScrollTo only moves the content;
 * the optimizer reacts in the next frame, so a Step has to follow before anything is asserted.
 * UnderContent then turns the content's children back into item indices, which shows both
 * membership and order.
 */
using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

public class ScrollListOptimizerTests
{
    /// <summary>
    /// Item i spans -200i down to -200(i + 1), and the window spans -a down to -(a + 1000), with
    /// touching edges counted as overlap. At a = 300 the window ends at -1300, so item 6 (top
    /// -1200) stays and item 7 (top -1400) is parked.
    /// </summary>
    public static TheoryData<float, int, int> Windows => new()
    {
        // a (scrolled up by), first and last item under the content; 20 items of height 200, viewport 1000.
        { 0f, 0, 5 },     // item 5's top edge (-1000) lies exactly on the window's bottom edge
        { 300f, 1, 6 },   // item 0's bottom (-200) is above the window's top (-300)
        { 200f, 0, 6 },   // item 0's bottom equals -a exactly, item 6's top equals -(a + h) exactly
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Optimize_ScrollPosition_KeepsExactlyTheOverlappingItemsUnderTheContent(float a, int first, int last)
    {
        using var list = new OptimizedList(20);
        list.ScrollTo(a);

        list.Step();

        // Range takes a start and a count, hence the + 1: first 1 and last 6 give six indices.
        var expected = Enumerable.Range(first, last - first + 1).ToArray();
        Assert.Equal(expected, list.UnderContent());
        Assert.All(list.Items.Where((_, i) => i < first || i > last), item =>
        {
            Assert.Same(list.Optimizer.InactiveContainer, item.Transform.Parent);
            Assert.False(item.SceneObject.ActiveInHierarchy);
        });
    }

    [Fact]
    public void Optimize_ScrollingBack_RestoresParkedItemsInPlaceOrderRotationAndScale()
    {
        using var list = new OptimizedList(20);
        // At 300 the window starts below item 0, whose bottom edge is at -200, so this step parks
        // it.
        list.ScrollTo(300);
        list.Step();
        var parked = list.Items[0];
        // The pose is spoiled while the item is parked. Without this the later assertions would
        // also pass if the optimizer merely changed the parent and wrote nothing back.
        parked.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        parked.Transform.LocalScale = new Vector3(2, 3, 4);
        parked.Transform.LocalPosition = new Vector3(50, 60, 70);

        list.ScrollTo(0);
        list.Step();

        // Items 1 to 5 never left the content, so item 0 has to be inserted before them; appending
        // it would give 1, 2, 3, 4, 5, 0.
        Assert.Equal([0, 1, 2, 3, 4, 5], list.UnderContent());
        Assert.Same(list.Content.Transform, parked.Transform.Parent);
        Assert.Equal(0, parked.Transform.SiblingIndex);
        Assert.Equal(new Vector2(0, -100), parked.AnchoredPosition);
        // AnchoredPosition has no depth, so the Z of 70 set above needs its own check.
        Assert.Equal(0f, parked.Transform.LocalPosition.Z);
        Assert.Equal(Quaternion.Identity, parked.Transform.LocalRotation);
        Assert.Equal(Vector3.One, parked.Transform.LocalScale);
    }

    [Fact]
    public void Update_UnchangedScrollPosition_DoesNotRunTheVisibilityPass()
    {
        using var list = new OptimizedList(20);
        // The first pass records position 0 as the last one seen, which the unchanged frames below
        // are compared with.
        list.Step();
        // Taken out of the content by hand: only a new pass would put it back.
        list.Items[2].Transform.SetParent(list.Optimizer.InactiveContainer, true);

        list.Step();
        list.Step();

        Assert.DoesNotContain(2, list.UnderContent());
        // At 10 the window is -10 to -1010 and item 2 (-400 to -600) still overlaps it, so the
        // pass caused by the move must bring it back.
        list.ScrollTo(10);
        list.Step();
        Assert.Contains(2, list.UnderContent());
    }

    [Fact]
    public void Clean_ThenOnAgain_RebuildsTheListsFromTheContentOfThatMoment()
    {
        using var list = new OptimizedList(20);
        list.Step();

        // The step before parked items 6 to 19; Clean has to return them in their old order as
        // well as switch the optimizer off.
        list.Optimizer.Clean();

        Assert.False(list.Optimizer.Enabled);
        Assert.Equal(Enumerable.Range(0, 20), list.UnderContent());
        // Items 20 and 21 arrive while the optimizer is off, so it can know them only by reading
        // the content again when it is enabled.
        list.AddItems(2);
        list.Optimizer.Enabled = true;
        // Still at the position of the last pass: nothing is parked until it changes.
        list.Step();
        Assert.Equal(Enumerable.Range(0, 22), list.UnderContent());
        list.ScrollTo(300);
        list.Step();
        Assert.Equal([1, 2, 3, 4, 5, 6], list.UnderContent());
        // Item 21 did not exist at the first pass; finding it parked proves that the rebuilt list
        // includes it.
        Assert.Same(list.Optimizer.InactiveContainer, list.Items[21].Transform.Parent);
    }

    [Fact]
    public void SetActiveFalse_OptimizedList_PutsEveryItemBackAndStaysOff()
    {
        using var list = new OptimizedList(20);
        list.Step();

        // Deactivating the view has the effect of Clean, and activating it again does not enable
        // the optimizer. The scroll to 300 would otherwise park item 0.
        list.View.SetActive(false);
        list.View.SetActive(true);
        list.ScrollTo(300);
        list.Step();

        Assert.Equal(Enumerable.Range(0, 20), list.UnderContent());
        Assert.False(list.Optimizer.Enabled);
    }

    [Fact]
    public void Optimize_ScrollViewWithoutContent_DoesNothing()
    {
        using var test = new CoreTestHost();
        // The scroll rect is left without Content, and the object stays inactive until its
        // components are in place, so the optimizer first runs in exactly this state.
        var view = test.Host.CreateInactiveObject("View");
        view.AddComponent<RectTransform>();
        view.AddComponent<BetterScrollRect>();
        var optimizer = view.AddComponent<ScrollListOptimizer>();
        view.SetActive(true);

        test.Steps(3);

        Assert.True(optimizer.Enabled);
        Assert.Equal(0, optimizer.InactiveContainer!.ChildCount);
    }

    /// <summary>A scroll view whose content holds items of height 200 at anchored y = -100 - 200 i, under a viewport 1000 high.</summary>
    private sealed class OptimizedList : IDisposable
    {
        private readonly CoreTestHost _test = new();

        public OptimizedList(int count)
        {
            var host = _test.Host;
            var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
            // Inactive until the end of the constructor: the optimizer must not start before the
            // items exist and the scroll rect has its content and viewport.
            View = host.CreateInactiveObject("ScrollView", canvas.Transform);
            var viewRect = View.AddComponent<RectTransform>();
            viewRect.SizeDelta = new Vector2(400, 1000);
            var viewport = host.CreateObject("Viewport", View.Transform).AddComponent<RectTransform>();
            // Anchors at both corners with a zero size delta stretch the viewport over its parent,
            // giving it the 400 by 1000 that the window arithmetic relies on.
            viewport.AnchorMin = Vector2.Zero;
            viewport.AnchorMax = Vector2.One;
            viewport.SizeDelta = Vector2.Zero;
            Content = host.CreateObject("Content", viewport.Transform).AddComponent<RectTransform>();
            // Anchored and pivoted at the top edge, the content has an anchored Y equal to the
            // distance scrolled up, so ScrollTo can write it directly. The height leaves room for
            // 22 items: the usual 20 and the two added later.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 200 * 22);
            Content.AnchoredPosition = Vector2.Zero;
            AddItems(count);
            var scroll = View.AddComponent<BetterScrollRect>();
            scroll.Content = Content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            // Without inertia no leftover velocity moves the content between steps, so a position
            // set by a test stays put.
            scroll.Inertia = false;
            Optimizer = View.AddComponent<ScrollListOptimizer>();
            View.SetActive(true);
        }

        public SceneObject View { get; }

        public RectTransform Content { get; }

        public ScrollListOptimizer Optimizer { get; }

        public List<RectTransform> Items { get; } = new();

        /// <summary>
        /// Numbering continues from Items.Count, so a second call appends below the first batch:
        /// after 20 items the next one is centred at -100 - 4000 = -4100.
        /// </summary>
        public void AddItems(int count)
        {
            for (int n = 0; n < count; n++)
            {
                int i = Items.Count;
                var item = _test.Host.CreateObject("Item" + i, Content.Transform).AddComponent<RectTransform>();
                item.AnchorMin = new Vector2(0.5f, 1);
                item.AnchorMax = new Vector2(0.5f, 1);
                item.SizeDelta = new Vector2(400, 200);
                item.AnchoredPosition = new Vector2(0, -100 - (200 * i));
                Items.Add(item);
            }
        }

        public void ScrollTo(float a) => Content.AnchoredPosition = new Vector2(0, a);

        public void Step() => _test.Step(1.0 / 60);

        /// <summary>The indices of the items under the content, in child order.</summary>
        public List<int> UnderContent()
        {
            var shown = new List<int>();
            for (int c = 0; c < Content.Transform.ChildCount; c++)
            {
                // A child that is not one of Items shows up as -1, so a foreign object under the
                // content fails the comparison and is not skipped.
                shown.Add(Items.FindIndex(item => item.Transform == Content.Transform.GetChild(c)));
            }

            return shown;
        }

        public void Dispose() => _test.Dispose();
    }
}
