using System.Numerics;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Velocity layer over the character's body. Vertical speeds scale with the difficulty's speed
/// multiplier and gravity with its square, so jumps keep their height while the run speeds up.</summary>
public sealed class CharacterMovement : Component
{
    public Rigidbody2D? rigidbody;
    public float moveSpeed;
    public float startGravity;
    public float speedMultiplier = 1f;
    public float thrustingSpeed = 30f;
    public float targetXVelocity;
    public float xTargetPos;
    public Vector2 velocityTemp;
    public float maxRotateSpeed = 1000f;
    public bool thrusting;

    protected override void Awake()
    {
        if (IsAlive(rigidbody)) startGravity = rigidbody.gravityScale;
        // The character's step runs before this one, so its first jumps need the multiplier already.
        UpdateSpeedMultiplier();
    }

    // Runs after the character's own step (template order): a thrust holds its speed even beside a wall.
    protected override void FixedUpdate()
    {
        UpdateThrusting();
        UpdateSpeedMultiplier();
    }

    private void UpdateSpeedMultiplier()
    {
        speedMultiplier = Math.Clamp(1.3f + 1.5f * CommonDataManager.GetDifficulty(), 0f, 2.3f);
        if (IsAlive(rigidbody)) rigidbody.gravityScale = speedMultiplier * speedMultiplier * startGravity;
    }

    private Vector2 Velocity
    {
        get => IsAlive(rigidbody) ? rigidbody.velocity : Vector2.Zero;
        set { if (IsAlive(rigidbody)) rigidbody.velocity = value; }
    }

    public void FreezeX() => Velocity = new Vector2(0f, Velocity.Y);

    /// <summary>Spends up to one step's worth of the pending drag (world units) as horizontal velocity.</summary>
    public void Move(float _distance)
    {
        float dt = Time.fixedDeltaTime;
        targetXVelocity = Math.Clamp(_distance / dt, -moveSpeed, moveSpeed);
        velocityTemp = new Vector2(targetXVelocity, Velocity.Y);
        InputManager.Inst.ResetMouseDeltaValue(targetXVelocity * dt);
        Velocity = velocityTemp;
    }

    /// <summary>Steers toward a world x, at most <see cref="moveSpeed"/> fast.</summary>
    public void MoveTo(float _xTargetPos)
    {
        xTargetPos = _xTargetPos;
        float x = transform.position.X;
        float v = (_xTargetPos - x) / Time.fixedDeltaTime;
        targetXVelocity = _xTargetPos > x ? MathF.Min(v, moveSpeed) : MathF.Max(v, -moveSpeed);
        Velocity = new Vector2(targetXVelocity, Velocity.Y);
        if (IsAlive(rigidbody)) rigidbody.angularVelocity = Math.Clamp(rigidbody.angularVelocity, -maxRotateSpeed, maxRotateSpeed);
    }

    public void Climb(float climbSpeed) => Velocity = new Vector2(Velocity.X, speedMultiplier * climbSpeed);

    public void Jump(float jumpSpeed) => Velocity = new Vector2(Velocity.X, speedMultiplier * jumpSpeed);

    /// <summary>Moves the velocity toward the scaled target by a bounded step, never overshooting.</summary>
    public void HookGoing(Vector2 targetVelocity, float acc)
    {
        var target = speedMultiplier * targetVelocity;
        float maxDelta = Time.fixedDeltaTime * speedMultiplier * speedMultiplier * acc;
        var v = Velocity;
        var d = target - v;
        float len = d.Length();
        Velocity = len <= maxDelta || len < 1e-9f ? target : v + d / len * maxDelta;
    }

    public void Thrust() => thrusting = true;

    public void StopThrusting() => thrusting = false;

    public void UpdateThrusting()
    {
        if (thrusting) Velocity = new Vector2(Velocity.X, thrustingSpeed);
    }
}
