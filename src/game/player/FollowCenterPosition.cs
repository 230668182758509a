using System.Numerics;
using Updraft.Game.Level;
using Updraft.Platform.Core;

namespace Updraft.Game.Player;

/// <summary>Holds its object at the level generator's middle-centre point, at a fixed depth.</summary>
public sealed class FollowCenterPosition : Component
{
    public float depth;

    protected override void Awake() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var generator = LevelGenerator.instance;
        var center = IsAlive(generator) ? generator.middleCenterTransform : null;
        var p = IsAlive(center) ? center.position : Vector3.Zero;
        transform.position = new Vector3(p.X, p.Y, depth);
    }
}
