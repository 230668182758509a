/*
 * Runs the character once per physics step. FixedUpdate caps a long thrust, shrinks the body,
 * refreshes the probe's origins and reads wall and ground, then acts on characterMoveState. In the
 * moving state it writes velocity through CharacterMovement in a fixed order: sideways steering,
 * bounce, wall climb. In the hooking state it leaves velocity alone and waits for HookController
 * to let go. Pick-ups call Jump, Thrust and EndThrust from their trigger callbacks, while damage
 * arrives through the DamageReceiver event and ends in Kill.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Player;

/// <summary>The character's per-step decisions: probe, steer by the drag, bounce on every landing, climb
/// walls, nested thrusts, the hook state, growth by jumps, and damage into death.</summary>
public sealed class CharacterController : Component
{
    public enum CharacterMoveStates { moving = 0, hooking = 1 }

    public CharacterMoveStates characterMoveState = CharacterMoveStates.moving;
    public RaycastController2D? rayCastController;
    public CharacterMovement? movement;
    public HookController? hookController;
    public DamageReceiver? damageReceiver;
    public float climbSpeed;
    public float jumpSpeed = 10f;
    public ParticleSystem? wallParticle;
    [NonSerialized] public ParticleEmission? wallParticleEmissionModule;
    public ParticleSystem? thrustParticle;
    [NonSerialized] public ParticleEmission? thrustParticleEmissionModule;
    public bool shield;
    public Transform? thrustSphere;
    public Collider2D? thrustCollider;
    public bool checkWall;
    public bool checkGround;
    public float xTartgetPos;
    public bool moveToPos;
    public float minSize = 1f;
    public float currentSize = 1f;
    public float maxSize = 1.4f;
    public float sizeDropSpeed = 0.2f;
    public float sizeStep = 0.1f;
    /// <summary>
    /// Nesting depth of thrusts: Thrust adds one, EndThrust takes one away, and the body is
    /// released only when the result is zero or less.
    /// </summary>
    public int thrustTimes;
    /// <summary>Longest rise one thrust carries the character without meeting an end marker: a thrust steered past
    /// its marker ends by itself there, with the boost jump, instead of carrying the character up for ever. Every
    /// rocket renews it; the revive's thrust (5 s at the thrust speed) stays below it.</summary>
    public float maxThrustRise = 200f;
    private float _thrustFromY;

    private DamageReceiver.EventHandler? _damageHandler;

    public bool IsThrusting => thrustTimes > 0;

    protected override void Awake()
    {
        // The scale set on the object is the resting size, so it replaces the field defaults of
        // minSize and currentSize; maxSize is not rescaled with it.
        minSize = currentSize = transform.localScale.X;
        if (IsAlive(damageReceiver))
        {
            // The delegate is kept so that OnDestroy can remove it; a null field there means
            // nothing was subscribed.
            _damageHandler = OnReceiveDamage;
            damageReceiver.onReceiveDamage += _damageHandler;
        }
        UpDateParticleRefrences();
        if (IsAlive(thrustCollider)) thrustCollider.enabled = false;
        if (IsAlive(thrustSphere)) thrustSphere.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_damageHandler != null && IsAlive(damageReceiver)) damageReceiver.onReceiveDamage -= _damageHandler;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        // The body's own thrust, not the count: after an end marker met without a thrust the count sits below
        // zero while the next rocket still carries the body.
        if (IsAlive(movement) && movement.thrusting && transform.position.Y - _thrustFromY > maxThrustRise)
        {
            // Forcing the count to 1 makes the decrement in EndThrust reach zero, so the thrust
            // stops however many rockets were nested.
            thrustTimes = 1;
            EndThrust();
        }
        // Growth from jumps wears off here. At the default 0.2 per second, the 0.1 gained by one
        // jump is gone after half a second.
        if (currentSize > minSize) currentSize = MoveTowards(currentSize, minSize, sizeDropSpeed * dt);
        transform.localScale = new Vector3(currentSize, currentSize, currentSize);

        var probe = rayCastController;
        if (IsAlive(probe))
        {
            // The checks below cast from stored corners, so these must be refreshed first or the
            // rays would start where the body was a step ago.
            probe.UpdateRaycastOrigins();
            checkWall = probe.CheckWall(-1);
            // The right side is cast only when the left misses, so WallPoint and WallNormal belong
            // to the side that hit; with walls on both sides the left one wins.
            if (!checkWall) checkWall = probe.CheckWall(1);
            checkGround = probe.CheckGround();
        }
        else checkWall = checkGround = false;

        // Switched off on each step and on again only by wall contact in the moving state, so the
        // effect stops by itself on leaving the wall or shooting the hook.
        SetEmission(wallParticle, wallParticleEmissionModule, false);

        if (characterMoveState == CharacterMoveStates.moving)
        {
            if (IsAlive(movement))
            {
                // While moveToPos is set the drag is not read; nothing in this class clears the
                // flag.
                if (moveToPos) movement.MoveTo(xTartgetPos);
                else movement.Move(InputManager.Inst.GetMouseDeltaValue());
            }
            // The ground rays can still touch just after take-off. Requiring a vertical speed of
            // zero or less keeps a rising character from bouncing again on the next step.
            if (checkGround && IsAlive(movement) && movement.rigidbody is { } rb && IsAlive(rb) && rb.velocity.Y <= 0f)
            {
                Jump(jumpSpeed);
                SoundFXPlayer.PlayOneShot(SoundKeys.Bounce);
            }
            // Climb comes after the bounce and writes the same vertical velocity, so beside a wall
            // the climb speed replaces the jump speed of this step.
            if (checkWall)
            {
                if (IsAlive(wallParticle))
                {
                    // checkWall is true only when the probe was alive, hence the null-forgiving
                    // access. The 0.1 along the normal lifts the effect off the wall surface.
                    var p = probe!.WallPoint + 0.1f * probe.WallNormal;
                    wallParticle.transform.position = new Vector3(p.X, p.Y, 0f);
                    SetEmission(wallParticle, wallParticleEmissionModule, true);
                }
                if (IsAlive(movement)) movement.Climb(climbSpeed);
            }
        }
        else
        {
            // A missing hook counts as idle, so the character cannot stay stuck in hooking.
            // Steering returns as soon as the head starts back, before it has docked.
            var state = IsAlive(hookController) ? hookController.hookState : HookController.HookStates.idle;
            if (state is HookController.HookStates.idle or HookController.HookStates.back)
                characterMoveState = CharacterMoveStates.moving;
        }
    }

    private static void SetEmission(ParticleSystem? system, ParticleEmission? emission, bool on)
    {
        if (IsAlive(system) && emission != null) emission.enabled = on;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public void Jump() => Jump(jumpSpeed);

    public void Jump(float _jumpSpeed)
    {
        if (IsAlive(movement)) movement.Jump(_jumpSpeed);
        // A step that would pass maxSize lands on it: from 1.35 with a step of 0.1 and a limit of
        // 1.4, the size becomes 1.4.
        currentSize = MoveTowards(currentSize, maxSize, sizeStep);
    }

    public void Thrust()
    {
        _thrustFromY = transform.position.Y;
        thrustTimes++;
        // A rocket taken during a thrust raises only the count and the start height; body and
        // effects are already on.
        if (thrustTimes > 1) return;
        if (IsAlive(movement)) movement.Thrust();
        SetEmission(thrustParticle, thrustParticleEmissionModule, true);
        if (IsAlive(thrustCollider)) thrustCollider.enabled = true;
        if (IsAlive(thrustSphere)) thrustSphere.gameObject.SetActive(true);
    }

    public void EndThrust()
    {
        thrustTimes--;
        // With two thrusts nested, the first call goes from 2 to 1 and stops here, with neither a
        // release nor a boost jump.
        if (thrustTimes > 0) return;
        if (IsAlive(movement)) movement.StopThrusting();
        SetEmission(thrustParticle, thrustParticleEmissionModule, false);
        if (IsAlive(thrustCollider)) thrustCollider.enabled = false;
        if (IsAlive(thrustSphere)) thrustSphere.gameObject.SetActive(false);
        // Under constant gravity height grows with the square of take-off speed, so 1.42 gives
        // about twice the height of a normal jump. It follows StopThrusting because an active
        // thrust would overwrite this velocity.
        Jump(jumpSpeed * 1.42f);
    }

    public void ShootHook()
    {
        if (characterMoveState != CharacterMoveStates.moving || !IsAlive(hookController)) return;
        if (hookController.hookState != HookController.HookStates.idle) return;
        characterMoveState = CharacterMoveStates.hooking;
        // Steering is skipped while hooking, so sideways speed left over from the drag would
        // otherwise carry on during the shot.
        if (IsAlive(movement)) movement.FreezeX();
        hookController.Shoot();
    }

    public void SetXTargettPos(float _xTargetPos)
    {
        xTartgetPos = _xTargetPos;
        moveToPos = true;
    }

    /// <summary>
    /// Call again after replacing either particle system, since the emission switches are read only
    /// here. Both are left off, so a running thrust shows no effect until a thrust next starts from
    /// zero.
    /// </summary>
    public void UpDateParticleRefrences()
    {
        if (IsAlive(wallParticle))
        {
            wallParticleEmissionModule = wallParticle.emission;
            wallParticleEmissionModule.enabled = false;
        }
        if (IsAlive(thrustParticle))
        {
            thrustParticleEmissionModule = thrustParticle.emission;
            thrustParticleEmissionModule.enabled = false;
        }
    }

    public void OnReceiveDamage(DamageReceiver source)
    {
        // The shield absorbs one hit and is spent by it. Calling Kill directly bypasses it.
        if (shield)
        {
            shield = false;
            return;
        }
        Kill();
    }

    public void Kill()
    {
        SoundFXPlayer.PlayOneShot(SoundKeys.Death);
        var pm = ProcedureManager.Inst;
        if (IsAlive(pm) && pm.CurrentProcedure is BattleProcedure battle) battle.GameOver();
    }
}
