/*
 * Moves the content's anchoredPosition in response to drags, the wheel, normalized positions and
 * its own velocity. The pointer handlers move the content at once; LateUpdate then measures the
 * drag speed or runs the spring and glide, and raises onValueChanged if the position differs from
 * the last one seen. UpdateBounds refreshes the two rectangles in viewport space that
 * CalculateOffset and the normalized positions read, so it must run first whenever the content may
 * have moved.
 */
using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A scroll area: dragging moves <see cref="content"/> inside <see cref="viewport"/> (this object's
/// rectangle by default), with inertia after release and an elastic or hard stop at the edges; the
/// mouse wheel scrolls too. Normalized positions run 0 to 1 (0 = left / bottom).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// The first two are fixed when a drag begins: the pointer in viewport space and the content's
    /// anchoredPosition. prevPosition is the position LateUpdate last saw.
    /// </summary>
    Vector2 pointerStart, contentStart, prevPosition;
    Rect viewBounds, contentBounds;
    bool dragging, hasPrev, settled;
    int seenChanges = -1;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring content back inside.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>UI units per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    /// <summary>
    /// In UI units per second. A nonzero value set from outside also gets LateUpdate past its early
    /// exit, and the content glides if inertia is on.
    /// </summary>
    public Vector2 velocity { get; set; }
    public bool isDragging => dragging;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    RectTransform? View => viewport ?? rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => velocity = Vector2.Zero;

    float GetNormalized(int axis)
    {
        if (!UpdateBounds()) return 0;
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // UpdateBounds grows small content to the view's size, so content that fits ends up here
        // instead of dividing by zero.
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // With a view starting at 0 and 100 wide, and content starting at -50 and 300 wide, this
        // is 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null || !UpdateBounds()) return;
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height, vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // The inverse of GetNormalized: 0.25 with a 100 wide view and 300 wide content puts the
        // content's edge at -50. The value is not limited to 0..1.
        float target = vMin - value * (cSize - vSize);
        float delta = target - cMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.anchoredPosition = p;
        // Movement on this axis ends, so a glide does not carry the content off the position just
        // set; the other axis keeps its speed.
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
    }

    /// <summary>Viewport and content rectangles in the viewport's space; false without both.</summary>
    bool UpdateBounds()
    {
        var view = View;
        if (content == null || view == null) return false;
        viewBounds = view.rect;
        // Goes through world space, so it holds even if the content is not a direct child of the
        // viewport.
        var m = content.localToWorldMatrix * view.worldToLocalMatrix;
        contentBounds = UIDrawList.Bounds(content.rect, m);
        // Content smaller than the view is held where its pivot puts it.
        var pivot = content.pivot;
        contentBounds = Grow(contentBounds, viewBounds, pivot);
        return true;
    }

    /// <summary>
    /// Widens content to at least the view, on the side away from its pivot. Content 50 wide in a
    /// 200 wide view keeps its left edge with pivot 0 and its right edge with pivot 1, so the edge
    /// checks then hold that side in place.
    /// </summary>
    static Rect Grow(Rect c, Rect v, Vector2 pivot)
    {
        float x = c.x, y = c.y, w = c.width, h = c.height;
        if (w < v.width) { x -= (v.width - w) * pivot.X; w = v.width; }
        if (h < v.height) { y -= (v.height - h) * pivot.Y; h = v.height; }
        return new Rect(x, y, w, h);
    }

    /// <summary>How far the content must move to be back inside after moving it by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(contentBounds.xMin + delta.X, contentBounds.xMax + delta.X, viewBounds.xMin, viewBounds.xMax);
        if (vertical) offset.Y = AxisOffset(contentBounds.yMin + delta.Y, contentBounds.yMax + delta.Y, viewBounds.yMin, viewBounds.yMax);
        return offset;
    }

    /// <summary>
    /// For a view of 0..100, content at 20..320 leaves a gap on the low side and gives -20; content
    /// at -220..80 gives 20. The tolerance keeps rounding noise from counting as a gap.
    /// </summary>
    static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMin > vMin + 0.001f) return vMin - cMin;
        if (cMax < vMax - 0.001f) return vMax - cMax;
        return 0;
    }

    /// <summary>
    /// Dampens a pull past the edge: 50 units over in a 100 unit view yield about 21.6. The result
    /// nears the view's size however far the pull goes, and keeps the sign of the overshoot.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Any early return here leaves dragging false, which makes OnDrag ignore the rest of the
        // gesture.
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View!, eventData.position, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View!, eventData.position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag and not from the last event, so edge corrections do
        // not build up and the content stays under the pointer when it comes back.
        var target = contentStart + (local - pointerStart);
        var offset = CalculateOffset(target - content.anchoredPosition);
        target += offset;
        if (movementType == MovementType.Elastic)
        {
            // The target now sits exactly at the edge. The offset points inwards, so subtracting
            // its damped form lets the content stick out a little.
            if (offset.X != 0) target.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var wheel = eventData.scrollDelta;
        // Wheel away from the user shows what is above (or, in a row, what is to the left).
        var delta = new Vector2(-wheel.X, -wheel.Y);
        // A row without vertical scrolling uses the stronger wheel axis, so an ordinary vertical
        // wheel moves it sideways.
        if (horizontal && !vertical) delta = new Vector2(MathF.Abs(wheel.Y) > MathF.Abs(wheel.X) ? wheel.Y : -wheel.X, 0);
        var target = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content also stops hard at the edge here, since the wheel has no rubber stretch.
        if (movementType != MovementType.Unrestricted) target += CalculateOffset(target - content.anchoredPosition);
        SetContentPosition(target);
        eventData.Use();
    }

    /// <summary>
    /// A locked axis keeps its current coordinate, whatever the caller worked out for it.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) p.X = current.X;
        if (!vertical) p.Y = current.Y;
        if (p != current) content.anchoredPosition = p;
    }

    /// <summary>
    /// A drag cut off by disabling may get no end event, so its state is cleared here and the
    /// content is still when enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Nothing moves and nothing changed: no work.
        if (!dragging && settled && velocity == Vector2.Zero && seenChanges == RectTransform.changeCount) return;
        if (!UpdateBounds()) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, OnDrag owns the position, so spring and glide wait for the release.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var pos = content.anchoredPosition;
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The last fraction of a unit snaps, so the spring ends exactly at the edge.
                    if (MathF.Abs(off) < 0.5f) { p += off; speed = 0; }
                    else
                    {
                        // The release speed feeds into the spring, so content let go while moving
                        // outwards eases back without a jerk.
                        p = SmoothDamp(p, p + off, ref speed, elasticity, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second.
                    speed *= MathF.Pow(decelerationRate, dt);
                    // Decay alone would not reach zero soon; cutting it off below 1 unit per
                    // second lets the early exit above take effect.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { pos.X = p; v.X = speed; } else { pos.Y = p; v.Y = speed; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                UpdateBounds();
                // The correction is applied to the planned position before it is written, so
                // clamped content is not shown past the edge.
                pos += CalculateOffset(pos - content.anchoredPosition);
            }
            SetContentPosition(pos);
        }
        if (dragging && inertia && dt > 0)
        {
            var measured = hasPrev ? (content.anchoredPosition - prevPosition) / dt : Vector2.Zero;
            // Blends in the measured speed by a share of dt * 10, about a sixth per frame at 60
            // frames per second, so one uneven frame does not decide the glide. It needs the old
            // prevPosition, which is replaced just below.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1, dt * 10));
        }
        // Comparing positions also catches moves made by handlers, setters or other code, and the
        // first run always reports once.
        if (!hasPrev || content.anchoredPosition != prevPosition)
        {
            prevPosition = content.anchoredPosition;
            hasPrev = true;
            onValueChanged.Invoke(normalizedPosition);
        }
        // Taken after the content has moved and listeners have run, so their changes do not count
        // as new in the next frame.
        seenChanges = RectTransform.changeCount;
        UpdateBounds();
        // Content still outside its bounds keeps LateUpdate running until it has been brought
        // back.
        settled = CalculateOffset(Vector2.Zero) == Vector2.Zero;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // The floor keeps a zero elasticity from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A rational approximation of e^-x that stays between 0 and 1 for any positive step, so a
        // long frame does not make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0 == result > target) { result = target; speed = 0; }
        return result;
    }
}
