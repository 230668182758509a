using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Looks;

/// <summary>The assets of one character look.</summary>
[Serializable]
public sealed class CharacterLooksInfo
{
    public string key = "";
    /// <summary>The character's visible model.</summary>
    public GameObject? character;
    public GameObject? trail;
    public ParticleSystem? thrustParticle;
    public ParticleSystem? wallParticle;

    /// <summary>No record for a key: no key, no assets.</summary>
    public bool isEmpty => string.IsNullOrEmpty(key);

    public CharacterLooksInfo Copy() => new() { key = key, character = character, trail = trail, thrustParticle = thrustParticle, wallParticle = wallParticle };
}
