/*
 * Runs the hook as a state machine, one case per physics step, so a state change takes effect on
 * the next step. Shoot detaches the head and starts the cycle: shooting ends in going on a catch
 * or in back at full reach, going ends in back, and back docks the head and returns to idle. The
 * pull goes through CharacterMovement, while CharacterController watches hookState to know when
 * steering may resume. The rope is redrawn from the anchor and head positions in LateUpdate.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Player;

/// <summary>The grappling hook: the head flies straight up, catches a hook target within reach and pulls
/// the character to it, then lets go with an upward kick and reels back to its anchor.</summary>
public sealed class HookController : Component
{
    public enum HookStates { idle = 0, shooting = 1, back = 2, going = 3 }

    private const float HeadRadius = 0.15f;

    public CharacterController? characterController;
    public HookStates hookState = HookStates.idle;
    public LineRenderer? lineRenderer;
    public Transform? hookIdleTransform;
    public Transform? hook;
    public float hookLength;
    public float hookShootSpeed;
    public float hookBackSpeed;
    public float hookMoveSpeed = 30f;
    public float hookMoveAcc = 40f;
    public Vector2 startShootPos;
    public Vector2 targetDirection;
    public int hookTargetLayer;
    [NonSerialized] public RaycastHit2D hit;

    private Vector3 _headLocalScale = Vector3.One;

    protected override void Awake()
    {
        hookTargetLayer = LayerMask.NameToLayer("HookTarget");
        // The character's size changes while the head is detached, so docking restores this saved
        // scale instead of keeping whatever reparenting yields.
        if (IsAlive(hook)) _headLocalScale = hook.localScale;
        // Targets hold the rope only; a solid target would stop the character it pulls just below itself.
        int characterLayer = IsAlive(characterController) ? characterController.gameObject.layer : transform.root.gameObject.layer;
        if (hookTargetLayer >= 0) Physics2D.IgnoreLayerCollision(characterLayer, hookTargetLayer);
    }

    protected override void OnDestroy()
    {
        // A head in flight is a scene root of its own; it goes with the character.
        if (IsAlive(hook) && (!IsAlive(hookIdleTransform) || hook.parent != hookIdleTransform)) Destroy(hook.gameObject);
    }

    public void Shoot()
    {
        if (hookState != HookStates.idle || !IsAlive(hook) || !IsAlive(hookIdleTransform)) return;
        hookState = HookStates.shooting;
        var anchor = hookIdleTransform.position;
        hook.position = anchor;
        // Reach is measured from this fixed point, not from the anchor, which moves with the
        // character during the flight.
        startShootPos = new Vector2(anchor.X, anchor.Y);
        // Without a parent the head flies on its own path and does not follow the character.
        hook.SetParent(null, true);
        if (IsAlive(lineRenderer)) lineRenderer.enabled = true;
        SoundFXPlayer.PlayOneShot(SoundKeys.HookFire);
        UpdateLineRender();
    }

    protected override void FixedUpdate()
    {
        if (!IsAlive(hook) || !IsAlive(hookIdleTransform)) return;
        float dt = Time.fixedDeltaTime;
        switch (hookState)
        {
            case HookStates.shooting:
            {
                targetDirection = new Vector2(0f, 1f);
                TurnHead(targetDirection);
                var head = hook.position;
                float step = hookShootSpeed * dt;
                // With no such layer the mask is 0: nothing can be caught, and the head flies to
                // full reach and comes back.
                int mask = hookTargetLayer >= 0 ? 1 << hookTargetLayer : 0;
                // The cast sweeps the whole distance of this step, so a fast head cannot jump over
                // a thin target between two positions.
                hit = Physics2D.CircleCast(new Vector2(head.X, head.Y), HeadRadius, targetDirection, step, mask);
                if (hit)
                {
                    hook.position = new Vector3(hit.point.X, hit.point.Y, 0f);
                    hookState = HookStates.going;
                    SoundFXPlayer.PlayOneShot(SoundKeys.HookCatch);
                }
                else
                {
                    hook.position = head + new Vector3(0f, step, 0f);
                    var p = hook.position;
                    // Checked after the move, so the head may pass the limit by less than one
                    // step: with a reach of 5 and steps of 0.3 it turns back at 5.1.
                    if (Vector2.Distance(startShootPos, new Vector2(p.X, p.Y)) >= hookLength) hookState = HookStates.back;
                }
                break;
            }
            case HookStates.going:
            {
                var head = hook!.position;
                var anchor = hookIdleTransform!.position;
                targetDirection = Direction(anchor, head);
                TurnHead(targetDirection);
                var movement = IsAlive(characterController) ? characterController.movement : null;
                if (IsAlive(movement)) movement.HookGoing(hookMoveSpeed * targetDirection, hookMoveAcc);
                // The height test ends the pull when the character draws level with the head while
                // still more than 1.2 away sideways, where distance alone would keep pulling.
                if (Vector3.Distance(head, anchor) < 1.2f || transform.position.Y >= head.Y)
                {
                    hookState = HookStates.back;
                    // Replaces the vertical speed left by HookGoing in this step; sideways speed
                    // is kept.
                    if (IsAlive(movement)) movement.Jump(hookMoveSpeed);
                }
                break;
            }
            case HookStates.back:
            {
                var anchor = hookIdleTransform!.position;
                var head = hook!.position;
                TurnHead(Direction(anchor, head));
                var to = anchor - head;
                float dist = to.Length();
                float step = hookBackSpeed * dt;
                // The anchor moves with the character, so direction and distance are taken anew
                // each step. Snapping within one step avoids overshoot, and the tiny-distance test
                // avoids dividing by zero.
                hook.position = dist <= step || dist < 1e-9f ? anchor : head + to / dist * step;
                // The 0.2 tolerance lets the head dock near the anchor; the snap below removes the
                // remaining gap.
                if (Vector3.Distance(hook.position, anchor) < 0.2f)
                {
                    hook.position = anchor;
                    hook.SetParent(hookIdleTransform, true);
                    hook.localScale = _headLocalScale;
                    if (IsAlive(lineRenderer)) lineRenderer.enabled = false;
                    hookState = HookStates.idle;
                }
                break;
            }
        }
    }

    protected override void LateUpdate() => UpdateLineRender();

    public void UpdateLineRender()
    {
        if (!IsAlive(lineRenderer) || !IsAlive(hook) || !IsAlive(hookIdleTransform)) return;
        var line = lineRenderer;
        if (line.positionCount != 2) line.positionCount = 2;
        line.SetPosition(0, hookIdleTransform.position);
        line.SetPosition(1, hook.position);
    }

    private static Vector2 Direction(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float len = d.Length();
        // Coinciding points have no direction, so straight up is used instead of dividing by zero.
        return len < 1e-9f ? new Vector2(0f, 1f) : d / len;
    }

    private void TurnHead(Vector2 up)
    {
        // The head's own up axis is what points along the direction, hence the quarter turn: (0,
        // 1) gives no rotation and (1, 0) gives -90 degrees.
        float angle = MathF.Atan2(up.Y, up.X) - MathF.PI * 0.5f;
        hook!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
