using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Looks;

/// <summary>Swaps the character's model, trail, thrust and wall particles to the current character look.</summary>
public sealed class CharacterLooksControl : Component
{
    public CharacterController? characterController;
    public Transform? characterLookPoint;
    public GameObject? currentCharacterLook;
    public Transform? wallParticlePoint;
    public ParticleSystem? currentWallParticle;
    public Transform? thrustParticlePoint;
    public ParticleSystem? currentThrustParticle;
    public Transform? trailPoint;
    public GameObject? currentTrail;

    [NonSerialized] private LooksManager? _manager;
    [NonSerialized] private LooksManager.LookChangeHandler? _handler;

    protected override void Awake()
    {
        _manager = LooksManager.Find();
        if (_manager == null) return;
        _handler = UpdateLook;
        _manager.OnCharacterLookChangeEvent += _handler;
    }

    protected override void Start()
    {
        if (IsAlive(_manager)) UpdateLook(_manager!.CurrentCharacterLookKey);
    }

    protected override void OnDestroy()
    {
        if (_manager != null && _handler != null) _manager.OnCharacterLookChangeEvent -= _handler;
    }

    public void UpdateLook(string key)
    {
        var profile = IsAlive(_manager) ? _manager!.LooksKeyProfile : null;
        if (profile == null) return;
        var info = profile.GetCharacterLook(key);
        // A key the table does not know keeps the look there is.
        if (info.isEmpty)
        {
            Log.Error($"No character look for the key \"{key}\"");
            return;
        }
        currentCharacterLook = LookSwap.Swap(currentCharacterLook, info.character, characterLookPoint);
        currentWallParticle = LookSwap.Swap(IsAlive(currentWallParticle) ? currentWallParticle!.gameObject : null, info.wallParticle?.gameObject, wallParticlePoint)?.GetComponent<ParticleSystem>();
        currentThrustParticle = LookSwap.Swap(IsAlive(currentThrustParticle) ? currentThrustParticle!.gameObject : null, info.thrustParticle?.gameObject, thrustParticlePoint)?.GetComponent<ParticleSystem>();
        currentTrail = LookSwap.Swap(currentTrail, info.trail, trailPoint);
        if (IsAlive(characterController))
        {
            characterController!.wallParticle = currentWallParticle;
            characterController.thrustParticle = currentThrustParticle;
            characterController.UpDateParticleRefrences();
        }
    }
}
