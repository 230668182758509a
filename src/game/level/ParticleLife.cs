using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Destroys its object once it has lived <see cref="life"/> seconds of game time.</summary>
public sealed class ParticleLife : Component
{
    public float life;
    private float lifeTimer;

    protected override void Update()
    {
        lifeTimer += Time.deltaTime;
        if (life <= lifeTimer) Destroy(gameObject);
    }
}
