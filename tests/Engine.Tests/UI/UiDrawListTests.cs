/*
 * Builds small UI trees on a 1000 by 800 rig, runs a frame, and checks what UiDrawList.Build
 * collects from the host: the order, colour, corners and clip of each item. A second group of
 * cases asks CoversScreen whether one backdrop hides the whole window. Build reads the state left
 * by the frame, so each test finishes its tree and calls Frame before building the list.
 */
using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class UiDrawListTests
{
    [Fact]
    public void Build_CanvasesAndTree_ListsGraphicsBackToFrontWithGroupAlphaTintAndClip()
    {
        using var rig = new UiRig(1000, 800);
        // Created first but given sorting order 1, so its image must come last: canvas order
        // outranks creation order.
        var front = rig.NewCanvas("Front", 1);
        rig.Box("OnFront", front.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        var panel = rig.Box("Panel", null, 100, 100, 200, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask2D>();
        var panelImage = panel.SceneObject.AddComponent<Image>();
        var inner = rig.Box("Inner", panel.Transform, 0, 0, 50, 50);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var innerImage = inner.SceneObject.AddComponent<Image>();
        innerImage.Color = new Color(1, 0, 0, 0.8f);
        var button = inner.SceneObject.AddComponent<Button>();
        // An inactive object must be missing from the list altogether.
        rig.Box("Hidden", panel.Transform, 0, 0, 5, 5).SceneObject.AddComponent<Image>().SceneObject.SetActive(false);
        var label = rig.Box("Label", null, 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        button.Interactable = false;
        rig.Frame();

        var list = new UiDrawList();
        list.Build(rig.Host);

        Assert.Equal(["Panel", "Inner", "Label", "OnFront"], list.Items.Select(i => i.Graphic.SceneObject.Name));
        var panelItem = list.Items[0];
        Assert.Equal(0.5f, panelItem.Color.A);
        // A mask clips the graphics below it, not the graphic on its own object; the inner item
        // carries the panel's rectangle as its clip.
        Assert.False(panelItem.IsClipped);
        Assert.Equal(new Quad(new(100, 100), new(100, 200), new(300, 200), new(300, 100)), panelItem.Corners);
        var innerItem = list.Items[1];
        var disabled = ColorBlock.Default.DisabledColor;
        // Colours multiply per channel: red 1 by the disabled tint, green and blue 0, and alpha
        // 0.8 by the tint's alpha and by both group alphas, 0.5 * 0.5 = 0.25.
        Assert.Equal(new Color(disabled.R, 0, 0, 0.8f * disabled.A * 0.25f), innerItem.Color);
        Assert.True(innerItem.IsClipped);
        Assert.Equal(new Rect(100, 100, 200, 100), innerItem.ClipRect);
        Assert.Same(label, list.Items[2].Graphic);
        Assert.Same(panelImage, panelItem.Graphic);
    }

    [Fact]
    public void Build_RotatedAndScaledNode_CornersFollowTheTransform()
    {
        using var rig = new UiRig(1000, 800);
        var box = rig.Box("Box", null, 0, 0, 100, 20);
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.AnchoredPosition = new Vector2(500, 400);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.SceneObject.AddComponent<Image>();
        rig.Frame();

        var list = new UiDrawList();
        list.Build(rig.Host);

        // Scaling makes the box 200 by 20 and the quarter turn makes it 20 wide and 200 high.
        // Centred on (500, 400) it starts at 500 - 10 = 490 and 400 - 100 = 300.
        var bounds = list.Items.Single().Corners.Bounds;
        Assert.Equal(490f, bounds.XMin, 3);
        Assert.Equal(300f, bounds.YMin, 3);
        Assert.Equal(20f, bounds.Width, 3);
        Assert.Equal(200f, bounds.Height, 3);
    }

    /// <summary>
    /// The test matches these names as strings, and a name that no branch knows builds the plain
    /// opaque backdrop, as "opaque" does. A new case therefore needs its own branch below.
    /// </summary>
    public static TheoryData<string, bool> CoverCases => new()
    {
        { "opaque", true },
        { "larger", true },
        { "translucent", false },
        { "group faded", false },
        { "sprite", false },
        { "short of the top", false },
        { "turned", false },
        { "clipped", false },
        { "text", false },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void CoversScreen_FullWindowGraphic_OnlyAnOpaquePlainUnturnedRectangleCovers(string @case, bool covers)
    {
        using var rig = new UiRig(1000, 800);
        var parent = rig.Box("Parent", null, 0, 0, 1000, 800);
        // An alpha of 0.99 on an ancestor is enough to let what lies behind show through, even
        // though the backdrop's own colour is opaque.
        if (@case == "group faded") parent.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.99f;
        if (@case == "clipped")
        {
            // The mask leaves only 400 of the window's 800 units of height visible, although the
            // backdrop itself is full size.
            parent.SizeDelta = new Vector2(1000, 400);
            parent.SceneObject.AddComponent<RectMask2D>();
        }

        var box = @case switch
        {
            "larger" => rig.Box("Backdrop", parent.Transform, -10, -10, 1020, 820),
            "short of the top" => rig.Box("Backdrop", parent.Transform, 0, 0, 1000, 799),
            "clipped" => rig.Box("Backdrop", parent.Transform, 0, 0, 1000, 800),
            _ => rig.Box("Backdrop", parent.Transform, 0, 0, 1000, 800),
        };
        if (@case == "turned")
        {
            // A 2000 square around the window's centre still contains every window corner after a
            // 10 degree turn. The expected false shows that a turned rectangle is refused for
            // being turned, not for leaving a gap.
            box.Pivot = new Vector2(0.5f, 0.5f);
            box.AnchoredPosition = new Vector2(500, 400);
            box.SizeDelta = new Vector2(2000, 2000);
            box.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        }

        if (@case == "text")
        {
            box.SceneObject.AddComponent<Text>().Color = Color.Black;
        }
        else
        {
            var image = box.SceneObject.AddComponent<Image>();
            image.Color = @case == "translucent" ? new Color(0, 0, 0, 0.99f) : Color.Black;
            if (@case == "sprite") image.Sprite = new Sprite(new Texture(2, 2), new Rect(0, 0, 2, 2));
        }

        rig.Frame();
        var list = new UiDrawList();
        list.Build(rig.Host);

        Assert.Equal(covers, list.CoversScreen(1000, 800));
    }
}
