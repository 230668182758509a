/*
 * The base class calls UpdateLook at Start and on each character look change. Each call fetches
 * the key's record, swaps four instances through LookSwap, then hands the new particles to the
 * character controller. The current fields hold what the next swap will destroy, so each result
 * must be stored back.
 */
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Looks;

/// <summary>Swaps the character's model, trail, thrust and wall particles to the current character look.</summary>
public sealed class CharacterLooksControl : LooksControl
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

    protected override bool FollowsCharacter => true;
    protected override bool ListensFromCreation => true;

    public override void UpdateLook(string key)
    {
        var profile = Profile;
        if (profile == null) return;
        var info = profile.GetCharacterLook(key);
        // A key the table does not know keeps the look there is.
        if (info.isEmpty)
        {
            Log.Error($"No character look for the key \"{key}\"");
            return;
        }
        // Swap destroys the old instance before checking the new template and anchor, so a record
        // without a model, or a missing anchor, leaves null here.
        currentCharacterLook = LookSwap.Swap(currentCharacterLook, info.character, characterLookPoint);
        // The alive check comes first because gameObject is read from the old particle, which may
        // be unset or already destroyed.
        currentWallParticle = LookSwap.Swap(IsAlive(currentWallParticle) ? currentWallParticle.gameObject : null, info.wallParticle?.gameObject, wallParticlePoint)?.GetComponent<ParticleSystem>();
        currentThrustParticle = LookSwap.Swap(IsAlive(currentThrustParticle) ? currentThrustParticle.gameObject : null, info.thrustParticle?.gameObject, thrustParticlePoint)?.GetComponent<ParticleSystem>();
        currentTrail = LookSwap.Swap(currentTrail, info.trail, trailPoint);
        if (IsAlive(characterController))
        {
            // This has to follow the swaps: the controller could otherwise keep particles that
            // were just destroyed.
            characterController.wallParticle = currentWallParticle;
            characterController.thrustParticle = currentThrustParticle;
            characterController.UpDateParticleRefrences();
        }
    }
}
