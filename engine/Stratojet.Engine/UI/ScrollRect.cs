using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Limits drawing and pointer hits of an element's descendants to its rectangle.</summary>
public class RectMask2D : Behaviour { }

/// <summary>Like <see cref="RectMask2D"/>, and the element's own graphic can be hidden while it still clips.</summary>
public class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A view onto a larger content element (a direct child of the viewport) that the pointer drags
/// horizontally and/or vertically, keeps gliding after release (inertia with deceleration), and can
/// be stopped and positioned by code. Give the viewport a <see cref="RectMask2D"/> to clip the content.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>The visible area (default: this element).</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic view takes, roughly, to spring back inside its bounds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    public ScrollRectEvent onValueChanged = new();

    [NonContent] Vector2 velocity_;
    [NonContent] bool dragging;
    [NonContent] int dragPointer = -1;
    [NonContent] Vector2 pointerStart, contentStart, prevPosition;
    [NonContent] bool hasPrev;

    public Vector2 velocity { get => velocity_; set => velocity_ = value; }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => velocity_ = Vector2.Zero;

    RectTransform View => viewport is not null && viewport ? viewport : (GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    /// <summary>Content and view bounds in the viewport's units; a content smaller than the view is grown about its pivot.</summary>
    bool Bounds(out RectF view, out Vector2 cMin, out Vector2 cMax)
    {
        view = default; cMin = cMax = default;
        if (content is null || !content) return false;
        var v = View;
        view = v.rect_;
        var cr = content.rect_;
        // The content's pivot sits at its laid-out local position in the viewport.
        var lp = content.writtenLocal;
        cMin = new Vector2(lp.X + cr.x, lp.Y + cr.y);
        cMax = new Vector2(lp.X + cr.xMax, lp.Y + cr.yMax);
        var size = cMax - cMin;
        var pv = content.pivot;
        if (size.X < view.width) { float d = view.width - size.X; cMin.X -= d * pv.X; cMax.X += d * (1f - pv.X); }
        if (size.Y < view.height) { float d = view.height - size.Y; cMin.Y -= d * pv.Y; cMax.Y += d * (1f - pv.Y); }
        return true;
    }

    /// <summary>How far the content must move to come back inside the view, after moving by delta.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var view, out var cMin, out var cMax)) return Vector2.Zero;
        var o = Vector2.Zero;
        if (horizontal)
        {
            float min = cMin.X + delta.X, max = cMax.X + delta.X;
            if (min > view.x) o.X = view.x - min; else if (max < view.xMax) o.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = cMin.Y + delta.Y, max = cMax.Y + delta.Y;
            if (max < view.yMax) o.Y = view.yMax - max; else if (min > view.y) o.Y = view.y - min;
        }
        return o;
    }

    /// <summary>0..1 per axis: 0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        EventSystem.EnsureLayout();
        if (!Bounds(out var view, out var cMin, out var cMax)) return 0f;
        float vMin = axis == 0 ? view.x : view.y, vSize = axis == 0 ? view.width : view.height;
        float min = axis == 0 ? cMin.X : cMin.Y, size = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        if (size <= vSize + 1e-3f) return vMin > min ? 1f : 0f;
        return (vMin - min) / (size - vSize);
    }

    void SetNormalized(int axis, float value)
    {
        EventSystem.EnsureLayout();
        if (!Bounds(out var view, out var cMin, out var cMax)) return;
        float vMin = axis == 0 ? view.x : view.y, vSize = axis == 0 ? view.width : view.height;
        float min = axis == 0 ? cMin.X : cMin.Y, size = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float newMin = vMin - value * (size - vSize);
        float d = newMin - min;
        if (MathF.Abs(d) < 1e-4f) return;
        var p = content!.anchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        SetContentPosition(p);
    }

    void SetContentPosition(Vector2 p)
    {
        if (!horizontal) p.X = content!.anchoredPosition.X;
        if (!vertical) p.Y = content!.anchoredPosition.Y;
        if (p == content!.anchoredPosition) return;
        var d = p - content.anchoredPosition;
        content.anchoredPosition = p;
        // Keep the laid-out place in step so bounds stay right until the next layout pass.
        content.writtenLocal += d;
        var t = content.transform;
        var lp = t.localPosition;
        t.localPosition = new Vector3(content.writtenLocal, lp.Z);
        onValueChanged.Invoke(normalizedPositionNoLayout);
    }

    Vector2 normalizedPositionNoLayout => new(GetNormalizedNoLayout(0), GetNormalizedNoLayout(1));

    float GetNormalizedNoLayout(int axis)
    {
        if (!Bounds(out var view, out var cMin, out var cMax)) return 0f;
        float vMin = axis == 0 ? view.x : view.y, vSize = axis == 0 ? view.width : view.height;
        float min = axis == 0 ? cMin.X : cMin.Y, size = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        if (size <= vSize + 1e-3f) return vMin > min ? 1f : 0f;
        return (vMin - min) / (size - vSize);
    }

    static float RubberDelta(float overStretch, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity_ = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null || !content || dragging) return;
        if (!View.ScreenPointToLocal(eventData.position, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
        dragPointer = eventData.pointerId;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.pointerId != dragPointer || !isActiveAndEnabled) return;
        if (!View.ScreenPointToLocal(eventData.position, out var local)) return;
        var pos = contentStart + (local - pointerStart);
        var offset = Offset(pos - content!.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect_;
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != dragPointer) return;
        dragging = false;
        dragPointer = -1;
    }

    protected override void OnDisable() { dragging = false; dragPointer = -1; velocity_ = Vector2.Zero; hasPrev = false; }

    protected override void LateUpdate()
    {
        if (content is null || !content) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = content.anchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity_ != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity_.X : velocity_.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    // Spring back: cover most of the way in about 'elasticity' seconds.
                    float k = 1f - MathF.Exp(-dt / MathF.Max(elasticity, 1e-3f) * 3f);
                    p += off * k;
                    v = 0f;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { pos.X = p; velocity_.X = v; } else { pos.Y = p; velocity_.Y = v; }
            }
            if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && inertia && hasPrev)
        {
            var speed = (content.anchoredPosition - prevPosition) / dt;
            velocity_ = Vector2.Lerp(velocity_, speed, MathF.Min(1f, dt * 10f));
        }
        prevPosition = content.anchoredPosition;
        hasPrev = true;
    }
}
