using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// The layout rectangle of a UI node. Anchors are fractions of the parent rectangle ((0,0)
/// bottom-left, (1,1) top-right); the pivot is a fraction of this rectangle; the anchored position
/// is the pivot's offset from the anchor reference point and the size delta is the size beyond the
/// anchors' span. Units are canvas units, y up. The node's local position follows the pivot.
/// </summary>
public sealed class RectTransform : Component, IScreenBounds
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private RectF rect;
    private bool dirty = true;
    private bool applying;
    private Node? knownParent;
    private RectF? rootRect;
    private Vector2 appliedPosition;

    /// <summary>Raised after the rectangle's width or height changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            if (delta == Vector2.Zero) return;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            if (delta == Vector2.Zero) return;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in the node's own space: the pivot is at the origin.</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            return rect;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The rectangle in canvas units (y up), the node's and its ancestors' transforms applied.</summary>
    public RectF CanvasRect => Bounds(Rect, ToCanvasMatrix());

    /// <summary>The rectangle in window pixels (origin top-left, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas == null ? default : canvas.CanvasToScreen(CanvasRect);
        }
    }

    RectF? IScreenBounds.ScreenRect => Canvas == null || !Node.ActiveInHierarchy || IsClippedAway() ? null : ScreenRect;

    /// <summary>Whether an enclosing mask (a scroll area's viewport) hides the whole rectangle, or it lies off the canvas.</summary>
    public bool IsClippedAway()
    {
        var canvas = Canvas;
        if (canvas == null) return true;
        var r = CanvasRect;
        if (!r.Overlaps(new RectF(0, 0, canvas.Size.X, canvas.Size.Y))) return true;
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<RectMask2D>() is { Enabled: true } m && !r.Overlaps(m.RectTransform.CanvasRect)) return true;
        return false;
    }

    /// <summary>The root canvas this element is drawn on, or null outside one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Sets the size, keeping the anchors (the size delta absorbs the anchors' span).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        var span = parent.Size * (anchorMax - anchorMin);
        SizeDelta = size - span;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRect();
        var span = parent.Size * (anchorMax - anchorMin);
        SizeDelta = horizontal ? new Vector2(size - span.X, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span.Y);
    }

    /// <summary>Anchors to the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotAt = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotAt ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Point in this element's local space (pivot at origin) from canvas units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(ToCanvasMatrix(), out var inv) ? Vector2.Transform(canvasPoint, inv) : canvasPoint;

    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, ToCanvasMatrix());

    /// <summary>Whether a window pixel falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        // A rectangle scaled to nothing covers no point (its matrix has no inverse to map one back).
        if (!Matrix3x2.Invert(ToCanvasMatrix(), out var inverse)) return false;
        return Rect.Contains(Vector2.Transform(canvas.ScreenToCanvas(screen), inverse));
    }

    internal Matrix3x2 ToCanvasMatrix()
    {
        EnsureLayout();
        var canvas = Canvas;
        var m = Node.LocalToWorld;
        if (canvas == null || canvas.Node == Node) return canvas == null ? m : Matrix3x2.Identity;
        return m * canvas.Node.WorldToLocal;
    }

    /// <summary>The node's own transform (scale, then rotation, then position), as the node composes it.</summary>
    internal static Matrix3x2 LocalMatrix(Node n) =>
        Matrix3x2.CreateScale(n.LocalScale) * Matrix3x2.CreateRotation(n.LocalRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(n.LocalPosition.X, n.LocalPosition.Y);

    /// <summary>The rectangle's bounds through a local-to-canvas matrix.</summary>
    internal static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        if (m.M12 == 0 && m.M21 == 0) return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Used by a root canvas: its rectangle is the screen, in canvas units.</summary>
    internal void SetRootRect(RectF r)
    {
        if (rootRect == r) return;
        rootRect = r;
        MarkDirty();
    }

    internal void ClearRootRect()
    {
        if (rootRect == null) return;
        rootRect = null;
        MarkDirty();
    }

    /// <summary>Brings this rectangle (and its ancestors) up to date.</summary>
    public void EnsureLayout()
    {
        if (Node == null) return;
        if (knownParent != Node.Parent)
        {
            knownParent = Node.Parent;
            MarkDirty();
        }
        if (!dirty || applying) return;
        applying = true;
        try
        {
            var old = rect;
            if (rootRect is { } root)
            {
                rect = new RectF(0, 0, root.Width, root.Height);
                appliedPosition = new Vector2(root.X, root.Y);
                Node.LocalPosition = new Vector3(appliedPosition, Node.LocalPosition.Z);
            }
            else
            {
                var parent = ParentRect();
                var aMin = parent.Min + parent.Size * anchorMin;
                var aMax = parent.Min + parent.Size * anchorMax;
                var size = aMax - aMin + sizeDelta;
                var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
                rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                appliedPosition = pivotPos;
                Node.LocalPosition = new Vector3(pivotPos, Node.LocalPosition.Z);
            }
            dirty = false;
            if (old.Width != rect.Width || old.Height != rect.Height) SizeChanged?.Invoke(this);
        }
        finally
        {
            applying = false;
        }
    }

    private RectF ParentRect()
    {
        var p = Node.Parent?.GetComponent<RectTransform>();
        return p?.Rect ?? default;
    }

    protected internal override void Awake()
    {
        knownParent = Node.Parent;
        Node.TransformChanged += OnNodeTransformChanged;
        MarkDirty();
    }

    protected internal override void OnDestroy() => Node.TransformChanged -= OnNodeTransformChanged;

    // Re-parenting shows up as a transform change; the rectangle then depends on a new parent.
    // A node moved directly (a tween, an animation) keeps its place: the anchored position follows it.
    private void OnNodeTransformChanged(Node n)
    {
        if (n.Parent != knownParent)
        {
            MarkDirty();
            return;
        }
        if (applying || dirty || rootRect != null) return;
        var moved = Node.LocalPosition2 - appliedPosition;
        if (moved == Vector2.Zero) return;
        anchoredPosition += moved;
        appliedPosition = Node.LocalPosition2;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    /// <summary>Marks this rectangle and every rectangle below it as needing layout.</summary>
    internal void MarkDirty()
    {
        if (Node == null) { dirty = true; return; }
        MarkSubtree(Node, this);
    }

    private static void MarkSubtree(Node node, RectTransform? rt)
    {
        if (rt != null)
        {
            // A dirty rectangle always has dirty descendants, so the walk can stop here.
            if (rt.dirty && !rt.applying && rt.knownParent == node.Parent) return;
            rt.dirty = true;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            MarkSubtree(children[i], children[i].GetComponent<RectTransform>());
    }
}
