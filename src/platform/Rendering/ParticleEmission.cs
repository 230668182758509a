namespace Updraft.Platform.Rendering;

/// <summary>The emission part of a particle system, kept as a handle: switching it off stops new particles
/// without stopping the system.</summary>
public sealed class ParticleEmission
{
    private readonly ParticleSystem _system;

    internal ParticleEmission(ParticleSystem system) => _system = system;

    public bool enabled
    {
        get => _system.emissionEnabled;
        set => _system.emissionEnabled = value;
    }

    public float rateOverTime
    {
        get => _system.rateOverTime;
        set => _system.rateOverTime = value;
    }
}
