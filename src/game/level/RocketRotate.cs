using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Spins a rocket about the world up axis on real time, so it keeps turning while paused.</summary>
public sealed class RocketRotate : Component
{
    public float speed = 360f;

    protected override void Update()
        => transform.rotation = MathUtil.FromEuler(0f, speed * Time.unscaledTime, 0f);
}
