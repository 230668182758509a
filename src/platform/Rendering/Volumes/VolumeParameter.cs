namespace Updraft.Platform.Rendering.Volumes;

/// <summary>One setting of a volume component. A profile changes only the parameters whose
/// <see cref="overrideState"/> is on; the others leave the stack's value (the default, or what a
/// lower-priority volume set) as it is.</summary>
public abstract class VolumeParameter
{
    public bool overrideState;

    /// <summary>Type of <c>value</c>, for readers that fill parameters from data.</summary>
    public abstract Type valueType { get; }

    /// <summary>Sets the value from data (clamped where the parameter has bounds).</summary>
    public abstract void SetValueObject(object? value);
    public abstract object? GetValueObject();

    /// <summary>Moves this (a stack parameter) toward <paramref name="to"/>'s value by <paramref name="t"/> in 0..1.</summary>
    internal abstract void BlendFrom(VolumeParameter to, float t);

    /// <summary>Takes <paramref name="other"/>'s value (a stack parameter back to its default).</summary>
    internal abstract void CopyValueFrom(VolumeParameter other);
}

/// <summary>A volume parameter holding a <typeparamref name="T"/>.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    protected T m_Value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_Value = value;
        this.overrideState = overrideState;
    }

    public virtual T value
    {
        get => m_Value;
        set => m_Value = value;
    }

    public override Type valueType => typeof(T);
    public override void SetValueObject(object? value) => this.value = (T)value!;
    public override object? GetValueObject() => value;

    /// <summary>Blend toward <paramref name="to"/>: values that cannot be mixed switch as soon as t is above 0.</summary>
    public virtual void Interp(T from, T to, float t) => m_Value = t > 0f ? to : from;

    /// <summary>Sets the value and switches the override on.</summary>
    public void Override(T v)
    {
        overrideState = true;
        value = v;
    }

    internal override void BlendFrom(VolumeParameter to, float t) => Interp(m_Value, ((VolumeParameter<T>)to).m_Value, t);
    internal override void CopyValueFrom(VolumeParameter other) => m_Value = ((VolumeParameter<T>)other).m_Value;

    public override string ToString() => $"{value} ({(overrideState ? "overridden" : "default")})";
}
