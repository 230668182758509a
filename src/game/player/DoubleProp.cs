/*
 * Reacts to the first player contact: PropPickup.Begin filters and spends the pick-up, then the
 * score and jump are applied, and PropPickup.Finish spawns the effect and destroys the object.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Double-score pick-up: doubles the run's score during a run and gives a jump.</summary>
public sealed class DoubleProp : Component
{
    public bool actived;
    public int playerLayer;
    public GameObject? vfx;

    protected override void Awake() => playerLayer = LayerMask.NameToLayer("Player");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PropPickup.Begin(ref actived, playerLayer, other, out var character)) return;
        var pm = ProcedureManager.Inst;
        // Outside a battle the score step is skipped, but the jump and removal still happen.
        if (IsAlive(pm) && pm.CurrentProcedure is BattleProcedure battle) battle.ScoreX2();
        character.Jump(character.jumpSpeed);
        PropPickup.Finish(this, vfx);
    }
}
