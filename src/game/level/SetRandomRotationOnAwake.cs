using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Gives its object a random fixed orientation about <see cref="axis"/> at creation.</summary>
public sealed class SetRandomRotationOnAwake : Component
{
    public Vector3 axis = new(0f, 1f, 0f);

    protected override void Awake()
    {
        var a = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
        transform.rotation = Quaternion.CreateFromAxisAngle(a, GameRandom.Range(0f, 360f) * MathUtil.Deg2Rad);
    }
}
