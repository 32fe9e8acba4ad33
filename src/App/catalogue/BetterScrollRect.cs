using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// The scroll view of the video lists. A press on a gliding list brakes it smoothly over a few frames
/// instead of stopping it dead (the brake stays on until the next drag begins), and the vertical
/// scrollbar's size is held at 0 so its knob keeps one size whatever the length of the list.
/// </summary>
public sealed class BetterScrollRect : ScrollRect
{
    private bool m_SlowDownInEffect;

    /// <summary>Whether the brake is on (from a press until the next drag begins).</summary>
    public bool SlowDownInEffect => m_SlowDownInEffect;

    /// <summary>The pointer went down on the view: brake instead of stopping (the base stop is not run).</summary>
    public override void OnInitializePotentialDrag(PointerEventData eventData) => m_SlowDownInEffect = true;

    /// <summary>A drag begins: the brake is released and the content follows the pointer.</summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_SlowDownInEffect = false;
        base.OnBeginDrag(eventData);
    }

    /// <summary>After a layout change: the base rebuild, then the vertical knob back to its fixed size.</summary>
    public override void Rebuild()
    {
        base.Rebuild();
        FitScrollbar();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (m_SlowDownInEffect)
        {
            // Scaled time × 10: at 60 frames per second about 0.83 of the speed is kept per frame, and a
            // frame of 0.1 s or more stops the list at once.
            float t = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
            var velocity = Velocity;
            Velocity = velocity + ((Vector2.Zero - velocity) * t);
        }

        base.LateUpdate();
        FitScrollbar();
    }

    // The knob shows the visible share of the list (the base sets its size so), and the bar goes while
    // the whole list fits: a full-size knob on a short list said there was more to scroll.
    private void FitScrollbar()
    {
        if (VerticalScrollbar is not { } bar || Content is not { } content) return;
        var viewport = Viewport ?? SceneObject.GetComponent<RectTransform>();
        if (viewport is null) return;
        bool needed = content.Rect.Height > viewport.Rect.Height + 0.5f;
        if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
    }
}
