using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Player;

/// <summary>Emission switch of an effect component. Until the engine has particle systems, an effect
/// emits while its component is enabled.</summary>
public struct ParticleEmission
{
    private Component? _effect;

    public ParticleEmission(Component? effect) => _effect = effect;

    public readonly bool enabled
    {
        get => Object.IsAlive(_effect) && _effect!.enabled;
        set
        {
            if (Object.IsAlive(_effect) && _effect!.enabled != value) _effect!.enabled = value;
        }
    }
}
