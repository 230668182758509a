using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Player;

/// <summary>Holds its object at the level generator's middle-centre point, at a fixed depth.</summary>
public sealed class FollowCenterPosition : Component
{
    public float depth;

    /// <summary>The level generator's middle-centre transform, or null when there is none. The level
    /// generator sets this once; until then the object stays at the origin.</summary>
    public static Func<Transform?>? centerSource;

    static FollowCenterPosition() => Engine.Resetting += () => centerSource = null;

    protected override void Awake() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var center = centerSource?.Invoke();
        var p = IsAlive(center) ? center!.position : Vector3.Zero;
        transform.position = new Vector3(p.X, p.Y, depth);
    }
}
