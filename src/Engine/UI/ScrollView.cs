using System.Numerics;

namespace Engine.UI;

/// <summary>What a scroll view does when its content is dragged past the edges.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves its content inside a viewport by dragging and the scroll wheel. Released content keeps its speed and slows
/// down (inertia); content dragged past an edge is pulled back (elastic) or stopped at the edge (clamped).
/// Runs on unscaled time, so it keeps working while the game is paused.
/// </summary>
public sealed class ScrollView : Component, IBeginDragTarget, IDragTarget, IEndDragTarget, IScrollTarget
{
    private Vector2 _pointerStart, _contentStart, _velocity, _previousPosition;
    private bool _dragging;

    public UIRect? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic pull-back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private UIRect View => Viewport ?? GetComponent<UIRect>()!;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Position of the view over the content per axis: 0 left/bottom end, 1 right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var range = content.Size[axis] - view.Size[axis];
        if (range <= 0) return view.Min[axis] > content.Min[axis] ? 1 : 0;
        return (view.Min[axis] - content.Min[axis]) / range;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        var range = content.Size[axis] - view.Size[axis];
        var targetMin = view.Min[axis] - value * range;
        var delta = targetMin - content.Min[axis];
        if (MathF.Abs(delta) < 1e-4f) return;
        var pos = Content.AnchoredPosition;
        pos[axis] += delta;
        SetContentPosition(pos);
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local units.</summary>
    private (RectF View, RectF Content) Bounds()
    {
        var view = View;
        var viewRect = view.Rect;
        if (Content is null) return (viewRect, viewRect);
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.WorldToLocal(new Vector2(c.X, c.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (viewRect, RectF.FromMinMax(min, max));
    }

    /// <summary>How far the content must move (per axis) to sit inside the edges after moving by delta.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (view, content) = Bounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical)) continue;
            var cMin = content.Min[axis] + delta[axis];
            var cMax = content.Max[axis] + delta[axis];
            // Content smaller than the view aligns with its start edge: left, or top.
            if (content.Size[axis] < view.Size[axis])
            {
                var shift = axis == 0 ? view.Min[axis] - cMin : view.Max[axis] - cMax;
                offset[axis] = shift;
                continue;
            }
            if (cMin > view.Min[axis]) offset[axis] = view.Min[axis] - cMin;
            else if (cMax < view.Max[axis]) offset[axis] = view.Max[axis] - cMax;
        }
        return offset;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        _velocity = Vector2.Zero;
        // From where the press began, so the content follows the finger exactly (the drag threshold is not lost).
        _pointerStart = View.WorldToLocal(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content is null) return;
        var pointer = View.WorldToLocal(e.Position);
        var position = _contentStart + (pointer - _pointerStart);
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = View.Rect.Size;
            for (var axis = 0; axis < 2; axis++)
                if (offset[axis] != 0) position[axis] -= Rubber(offset[axis], viewSize[axis]);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = e.ScrollDelta;
        // A wheel on a view that scrolls one way only scrolls that way.
        if (!Vertical && Horizontal && delta.X == 0) delta = new Vector2(delta.Y, 0);
        delta.Y = -delta.Y;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        if (MovementType == MovementType.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>The resistance of elastic content dragged past an edge by <paramref name="overStretch"/>.</summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void OnLateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = _velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    _velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1) _velocity[axis] = 0;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                    _velocity[axis] = 0;
            }
            if (MovementType == MovementType.Clamped)
            {
                var clamp = Offset(position - Content.AnchoredPosition);
                position += clamp;
                for (var axis = 0; axis < 2; axis++)
                    if (clamp[axis] != 0) _velocity[axis] = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var current = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, current, MathF.Min(1, dt * 10));
        }
        _previousPosition = Content.AnchoredPosition;
    }

    /// <summary>Critically damped spring toward a target, reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
