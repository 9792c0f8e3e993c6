namespace Zorva.Engine.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/> read through a getter and written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> blend;
    private T start = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> blend)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.blend = blend;
        EndValue = endValue;
    }

    public T EndValue { get; }

    /// <summary>The value read when the tween started (after its delay).</summary>
    public T StartValue => start;

    /// <summary>Sets the target and keeps the value type, for the shortcuts.</summary>
    internal ValueTween<T> WithTarget(object target)
    {
        SetTarget(target);
        return this;
    }

    protected override void Capture() => start = getter();

    protected override void SetValue(float amount) => setter(blend(start, EndValue, amount));
}
