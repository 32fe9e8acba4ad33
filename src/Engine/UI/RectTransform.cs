using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// The rectangle of a UI object, a component beside its <see cref="Scene.Transform"/>. Anchors
/// are fractions of the parent's rectangle (0,0 its lower-left, 1,1 its upper-right corner; y up);
/// the pivot is a fraction of the own rectangle; the anchored position is where the pivot sits
/// relative to the anchors' reference point; the size delta is how much bigger than the anchors'
/// span the rectangle is; the offsets are its lower-left and upper-right corners relative to the
/// lower-left and upper-right anchor. All lengths are in the parent's local units (canvas units
/// under an unscaled chain).
/// <para>
/// The pivot's place is the transform's local x and y (z is left alone), so moving the transform
/// moves the rectangle; a new rectangle starts with its pivot on its anchors (anchored position
/// zero), whatever the transform's x and y were; the anchored position is read back against the
/// parent rectangle the position was last aligned with. When a parent rectangle changes (its own setters, a canvas resize),
/// children are realigned so their anchored positions stay what they were. A new parent is
/// detected at the next read or UI pass: if the transform kept its local position through the
/// move, the anchored position is kept (the rectangle takes its place in the new parent); if the
/// local position changed (the world placement was kept), the anchored position is read afresh
/// against the new parent.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _alignedParentRect;
    private Transform? _alignedParent;
    private Vector2 _alignedLocal;
    private bool _aligned;

    /// <summary>The lower-left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Reshape(value, _anchorMax, _pivot, _sizeDelta, AnchoredPosition);
    }

    /// <summary>The upper-right anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Reshape(_anchorMin, value, _pivot, _sizeDelta, AnchoredPosition);
    }

    /// <summary>The point the rectangle turns and scales about, as fractions of its own size. Changing it keeps the anchored position, so the rectangle moves.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Reshape(_anchorMin, _anchorMax, value, _sizeDelta, AnchoredPosition);
    }

    /// <summary>The size minus the span of the anchors; with both anchors equal, simply the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Reshape(_anchorMin, _anchorMax, _pivot, value, AnchoredPosition);
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureCurrent(null);
            return LocalXY - ReferencePoint(_alignedParentRect, _anchorMin, _anchorMax, _pivot);
        }

        set => Reshape(_anchorMin, _anchorMax, _pivot, _sizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor. Setting it moves that corner only.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var anchored = AnchoredPosition;
            var offset = value - (anchored - _sizeDelta * _pivot);
            Reshape(_anchorMin, _anchorMax, _pivot, _sizeDelta - offset, anchored + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor. Setting it moves that corner only.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var anchored = AnchoredPosition;
            var offset = value - (anchored + _sizeDelta * (Vector2.One - _pivot));
            Reshape(_anchorMin, _anchorMax, _pivot, _sizeDelta + offset, anchored + offset * _pivot);
        }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot (so the pivot is the local origin).</summary>
    public Rect Rect => ComputeRect(ParentRect().Size);

    /// <summary>The root canvas this rectangle is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) root = c;
            }

            return root;
        }
    }

    /// <summary>The four corners in screen pixels (for an overlay canvas, world space is screen pixels).</summary>
    public Quad ScreenCorners => Quad.FromRect(Rect, Transform.LocalToWorldMatrix);

    /// <summary>The screen-pixel box around the rectangle.</summary>
    public Rect ScreenRect => ScreenCorners.Bounds;

    /// <summary>The box around the rectangle in canvas units, from the canvas's lower-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var screen = ScreenRect;
            float scale = Canvas?.ScaleFactor ?? 1f;
            return new Rect(screen.Min / scale, screen.Size / scale);
        }
    }

    private Vector2 LocalXY => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    /// <summary>Sets the size along <paramref name="axis"/> by changing the size delta only; the anchors and the pivot's place stay.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var parentSize = ParentRect().Size;
        var sizeDelta = _sizeDelta;
        sizeDelta[a] = size - parentSize[a] * (_anchorMax[a] - _anchorMin[a]);
        Reshape(_anchorMin, _anchorMax, _pivot, sizeDelta, AnchoredPosition);
    }

    /// <summary>Pins both anchors on one axis to a parent edge and places the rectangle <paramref name="inset"/> from it with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int a = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Top or RectEdge.Right;
        var anchorMin = _anchorMin;
        var anchorMax = _anchorMax;
        var sizeDelta = _sizeDelta;
        var anchored = AnchoredPosition;
        anchorMin[a] = anchorMax[a] = far ? 1f : 0f;
        sizeDelta[a] = size;
        anchored[a] = far ? -inset - size * (1f - _pivot[a]) : inset + size * _pivot[a];
        Reshape(anchorMin, anchorMax, _pivot, sizeDelta, anchored);
    }

    /// <summary>Realigns this rectangle and everything below it with their parents now, instead of at the next UI pass.</summary>
    public void ForceUpdateRectTransforms() => Realign(ParentRect(), deep: true);

    /// <summary>The local point of this rectangle's plane under a screen point; false when the plane is seen edge-on.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenToLocal(Transform.LocalToWorldMatrix, screenPoint, out localPoint);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Where the line of sight through a screen point meets the local plane (z = 0) of a node drawn with <paramref name="localToScreen"/>.</summary>
    internal static bool ScreenToLocal(Matrix4x4 localToScreen, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(localToScreen, out var inverse)) return false;
        var near = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        var far = Vector3.Transform(new Vector3(screenPoint, 1f), inverse);
        var along = far - near;
        if (MathF.Abs(along.Z) < 1e-9f)
        {
            // The plane is seen edge-on: only points already on it count.
            if (MathF.Abs(near.Z) > 1e-4f) return false;
            localPoint = new Vector2(near.X, near.Y);
            return true;
        }

        var onPlane = near - along * (near.Z / along.Z);
        localPoint = new Vector2(onPlane.X, onPlane.Y);
        return true;
    }

    /// <summary>The parent's rectangle in the parent's local space; an empty rectangle at the origin when the parent has none.</summary>
    internal Rect ParentRect() => Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Rect ?? Rect.Zero;

    /// <summary>The rectangle for a parent of <paramref name="parentSize"/>.</summary>
    internal Rect ComputeRect(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot * size, size);
    }

    /// <summary>Moves the pivot so the anchored position holds against <paramref name="parentRect"/>; children follow when <paramref name="deep"/> or when this rectangle changed.</summary>
    internal void Realign(Rect parentRect, bool deep)
    {
        bool sizeChanged = RealignSelf(parentRect);
        if (sizeChanged || deep) RealignChildren(ComputeRect(parentRect.Size), deep);
    }

    /// <summary>Realigns this rectangle only; true when its own size changed with the parent.</summary>
    internal bool RealignSelf(Rect parentRect)
    {
        EnsureCurrent(parentRect);
        if (parentRect == _alignedParentRect) return false;
        var anchored = LocalXY - ReferencePoint(_alignedParentRect, _anchorMin, _anchorMax, _pivot);
        bool sizeChanged = parentRect.Size != _alignedParentRect.Size;
        SetAligned(parentRect, ReferencePoint(parentRect, _anchorMin, _anchorMax, _pivot) + anchored);
        return sizeChanged;
    }

    /// <summary>Sets anchors, size delta and anchored position together, as a layout group does, with one realignment.</summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition) =>
        Reshape(anchorMin, anchorMax, _pivot, sizeDelta, anchoredPosition);

    /// <inheritdoc />
    protected internal override void Awake() => EnsureCurrent(null);

    private static Vector2 ReferencePoint(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);

    private void EnsureCurrent(Rect? parentRect)
    {
        if (_aligned && Transform.Parent == _alignedParent) return;
        if (_aligned && LocalXY == _alignedLocal)
        {
            // Moved keeping its local values: the old anchored position is kept against the new parent at the next realignment.
            _alignedParent = Transform.Parent;
            return;
        }

        var rect = parentRect ?? ParentRect();
        if (!_aligned)
        {
            // A fresh rectangle starts at its anchors: UI objects are placed by anchored position, not by the transform's x and y.
            _aligned = true;
            SetAligned(rect, ReferencePoint(rect, _anchorMin, _anchorMax, _pivot));
            return;
        }

        // Moved keeping its world placement: its place now defines its anchored position.
        _alignedParentRect = rect;
        _alignedParent = Transform.Parent;
        _alignedLocal = LocalXY;
    }

    private void SetAligned(Rect parentRect, Vector2 localXY)
    {
        _alignedParentRect = parentRect;
        _alignedParent = Transform.Parent;
        SetLocalXY(localXY);
        _alignedLocal = localXY;
    }

    private void Reshape(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var parentRect = ParentRect();
        EnsureCurrent(parentRect);
        bool shapeChanged = anchorMin != _anchorMin || anchorMax != _anchorMax || pivot != _pivot || sizeDelta != _sizeDelta;
        bool parentMoved = parentRect != _alignedParentRect;
        bool parentResized = parentRect.Size != _alignedParentRect.Size;
        if (!shapeChanged && !parentMoved && anchoredPosition == AnchoredPosition) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        SetAligned(parentRect, ReferencePoint(parentRect, anchorMin, anchorMax, pivot) + anchoredPosition);
        if (shapeChanged || parentResized) RealignChildren(ComputeRect(parentRect.Size), deep: false);
    }

    private void RealignChildren(Rect ownRect, bool deep)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()?.Realign(ownRect, deep);
        }
    }

    private void SetLocalXY(Vector2 xy)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
    }
}
