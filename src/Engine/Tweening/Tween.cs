using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// One value of one object moving to a target over time: position, scale, rotation, alpha or colour, along an easing
/// curve, after an optional delay, once or looping. The value it starts from is read when its delay is over. A tween
/// whose object is destroyed stops without its completion callback. Stepped every frame by <see cref="TweenRunner"/>.
/// </summary>
public sealed class Tween : Tweenable
{
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly Graphic? _graphic;
    private readonly SpriteRenderer? _renderer;
    private readonly EngineObject _target;
    private readonly Vector4 _to;
    private readonly float _duration, _perDuration;
    private Vector4 _from;
    // Where the last cycle ends (infinite while looping for ever or before the loops are set).
    private float _end;
    private float _delay, _elapsed;
    private Ease _ease = Ease.OutQuad;
    private LoopType _loopType;
    private bool _started;

    private Tween(TweenProperty property, Transform? transform, Graphic? graphic, SpriteRenderer? renderer, Vector4 to, float duration)
    {
        _property = property;
        _transform = transform;
        _graphic = graphic;
        _renderer = renderer;
        _target = (EngineObject?)transform ?? (EngineObject?)graphic ?? renderer!;
        _to = to;
        _duration = Math.Max(0f, duration);
        _perDuration = _duration > 0 ? 1 / _duration : 0;
        _end = _duration;
        TweenRunner.Add(this);
    }

    /// <summary>Moves the object's world position.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => new(TweenProperty.Position, target, null, null, new Vector4(to, 0), duration);

    public static Tween LocalMove(Transform target, Vector3 to, float duration) => new(TweenProperty.LocalPosition, target, null, null, new Vector4(to, 0), duration);

    public static Tween Scale(Transform target, Vector3 to, float duration) => new(TweenProperty.LocalScale, target, null, null, new Vector4(to, 0), duration);

    /// <summary>Turns the object to local Euler angles in degrees.</summary>
    public static Tween Rotate(Transform target, Vector3 to, float duration) => new(TweenProperty.LocalEulerAngles, target, null, null, new Vector4(to, 0), duration);

    public static Tween Fade(Graphic target, float to, float duration) => new(TweenProperty.Alpha, null, target, null, new Vector4(0, 0, 0, to), duration);

    public static Tween Fade(SpriteRenderer target, float to, float duration) => new(TweenProperty.Alpha, null, null, target, new Vector4(0, 0, 0, to), duration);

    public static Tween Color(Graphic target, Color to, float duration) => new(TweenProperty.Color, null, target, null, Of(to), duration);

    public static Tween Color(SpriteRenderer target, Color to, float duration) => new(TweenProperty.Color, null, null, target, Of(to), duration);

    public TweenProperty Property => _property;

    public Tween SetEase(Ease ease)
    {
        Detach();
        _ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        Detach();
        _delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="count"/> cycles (-1: until killed), each from the start again or back the way it came.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Detach();
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        _end = _loops < 0 && _duration > 0 ? float.PositiveInfinity : _duration * _loops;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed or its object is destroyed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    internal override bool Advance(float delta)
    {
        if (_killed) return true;
        if (!TargetAlive())
        {
            _killed = true;
            IsPlaying = false;
            return true;
        }
        var elapsed = _elapsed += delta;
        if (elapsed < _delay) return false;
        if (!_started)
        {
            _started = true;
            _from = Read();
        }
        var local = elapsed - _delay;
        if (local < _end)
        {
            var cycles = local * _perDuration;
            var cycle = (int)cycles;
            WriteEased(Easing.Evaluate(_ease, Phase(cycle, cycles - cycle)));
            return false;
        }
        var last = Math.Max(0, _loops - 1);
        WriteEased(Easing.Evaluate(_ease, Phase(last, 1)));
        Completed();
        return true;
    }

    /// <summary>Whether it may be stepped with its curve's bucket: started, and neither killed nor taken by a sequence.</summary>
    internal bool Bucketable => _started && !_killed && !Owned;

    internal Ease Ease => _ease;

    /// <summary>Its slot in the bucket that steps it while it runs in the middle of its cycles (then its own state waits).</summary>
    private TweenBucket? _bucket;

    internal int Slot { get; private set; }

    internal TweenSlot ToSlot() => new()
    {
        Transform = _transform,
        From = _from.AsVector3(),
        To = _to.AsVector3(),
        Local = _elapsed - _delay,
        End = _end,
        PerDuration = _perDuration,
        Yoyo = _loopType == LoopType.Yoyo,
    };

    internal void Entered(TweenBucket bucket, int slot)
    {
        _bucket = bucket;
        Slot = slot;
    }

    /// <summary>Back from its bucket, with the time since its delay the bucket stepped it to.</summary>
    internal void Left(float local)
    {
        _elapsed = local + _delay;
        _bucket = null;
    }

    private protected override void Detach() => _bucket?.Remove(this);

    private float Phase(int cycle, float phase) => _loopType == LoopType.Yoyo && (cycle & 1) == 1 ? 1 - phase : phase;

    internal override void Rewind()
    {
        Detach();
        _elapsed = 0;
        IsPlaying = true;
        IsComplete = false;
        if (_started) Write(_from);
    }

    internal override void Finish()
    {
        Detach();
        if (!TargetAlive()) return;
        if (!_started) _from = Read();
        var even = _loopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0;
        Write(even ? _from : _to);
    }

    internal bool TargetAlive() => !_target.IsDestroyed;

    private Vector4 Read() => _property switch
    {
        TweenProperty.Position => new Vector4(_transform!.Position, 0),
        TweenProperty.LocalPosition => new Vector4(_transform!.LocalPosition, 0),
        TweenProperty.LocalScale => new Vector4(_transform!.LocalScale, 0),
        TweenProperty.LocalEulerAngles => new Vector4(_transform!.LocalEulerAngles, 0),
        _ => Of(_graphic?.Color ?? _renderer!.Color),
    };

    internal void WriteEased(float eased) => Write(Vector4.Lerp(_from, _to, eased));

    private void Write(Vector4 v)
    {
        switch (_property)
        {
            case TweenProperty.Position: _transform!.Position = v.AsVector3(); break;
            case TweenProperty.LocalPosition: _transform!.LocalPosition = v.AsVector3(); break;
            case TweenProperty.LocalScale: _transform!.LocalScale = v.AsVector3(); break;
            case TweenProperty.LocalEulerAngles: _transform!.LocalEulerAngles = v.AsVector3(); break;
            case TweenProperty.Alpha: SetColor((_graphic?.Color ?? _renderer!.Color) with { A = v.W }); break;
            default: SetColor(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    private void SetColor(Color c)
    {
        if (_graphic is not null) _graphic.Color = c;
        else _renderer!.Color = c;
    }

    private static Vector4 Of(Color c) => new(c.R, c.G, c.B, c.A);
}
