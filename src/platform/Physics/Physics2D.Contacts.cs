/*
 * Turns the engine's fixture callbacks into enter and exit events per collider and delivers them
 * once the solver is done. The two callbacks keep a count per ordered collider pair in _pairs and
 * queue an event when the first contact of a pair begins or its last one ends during a step.
 * StepWorld then calls Dispatch, which hands each queued event to DeliverTo for the collider's
 * object and for its rigidbody's object.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

// Contact callbacks: pairs counted during the solve, delivered after it.
public static partial class Physics2D
{
    private static bool OnFixtureCollision(Fixture sender, Fixture other, Contact contact)
    {
        if (sender.Tag is not ColliderRecord a || other.Tag is not ColliderRecord b) return true;
        var key = (a, b);
        // A capsule has three fixtures, so one pair can hold several contacts. A missing entry
        // reads as 0: when box and end circle both touch, n is 0, then 1, and the second raises no
        // event.
        _pairs.TryGetValue(key, out int n);
        _pairs[key] = n + 1;
        // Contacts begun outside a step are counted but not reported. Returning true lets the
        // engine keep the contact.
        if (n > 0 || !_stepping) return true;
        var ev = new ContactEvent { self = a.collider, other = b.collider };
        if (sender.IsSensor || other.IsSensor) ev.kind = ContactKind.TriggerEnter;
        else
        {
            ev.kind = ContactKind.CollisionEnter;
            contact.GetWorldManifold(out var normal, out var points);
            // The manifold's normal runs from fixture A to B; ours points from the other collider toward this one.
            var nn = new Vector2(normal.X, normal.Y);
            ev.normal = contact.FixtureA == sender ? -nn : nn;
            ev.point = new Vector2(points[0].X, points[0].Y);
            var va = sender.Body.LinearVelocity;
            var vb = other.Body.LinearVelocity;
            // Velocity of the other as seen from this one: self falling at (0, -5) onto a resting
            // body gives (0, 5).
            ev.relativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y);
        }
        _events.Add(ev);
        return true;
    }

    private static void OnFixtureSeparation(Fixture sender, Fixture other, Contact? contact)
    {
        if (sender.Tag is not ColliderRecord a || other.Tag is not ColliderRecord b) return;
        var key = (a, b);
        if (!_pairs.TryGetValue(key, out int n)) return;
        // Other fixtures of the pair still touch, so this is no exit yet.
        if (n > 1) { _pairs[key] = n - 1; return; }
        _pairs.Remove(key);
        // Separations caused by removing a collider outside the step are not reported.
        if (!_stepping) return;
        _events.Add(new ContactEvent
        {
            self = a.collider,
            other = b.collider,
            kind = sender.IsSensor || other.IsSensor ? ContactKind.TriggerExit : ContactKind.CollisionExit,
        });
    }

    private static void Dispatch()
    {
        int n = _events.Count;
        if (n == 0) return;
        // Collision objects are reused from the start in each dispatch, so one kept by a handler
        // is overwritten later.
        _collisionPoolUsed = 0;
        for (int i = 0; i < n; i++)
        {
            var ev = _events[i];
            var self = ev.self;
            // An earlier handler in this loop may have destroyed or deactivated either side.
            if (self.IsDestroyed || ev.other.IsDestroyed || !self.gameObject.activeInHierarchy) continue;
            Collision2D? collision = null;
            if (ev.kind is ContactKind.CollisionEnter or ContactKind.CollisionExit)
            {
                if (_collisionPoolUsed == _collisionPool.Count) _collisionPool.Add(new Collision2D());
                collision = _collisionPool[_collisionPoolUsed++];
                collision.collider = ev.other;
                collision.otherCollider = self;
                collision.normal = ev.normal;
                collision.point = ev.point;
                collision.relativeVelocity = ev.relativeVelocity;
            }
            var go = self.gameObject;
            DeliverTo(go, ev, collision);
            var rb = self.attachedRigidbody;
            // A collider on a child object reports to the child and to the body's object; on the
            // same object it reports once.
            if (rb != null && rb.gameObject != go && !rb.IsDestroyed) DeliverTo(rb.gameObject, ev, collision);
        }
        _events.RemoveRange(0, n);
    }

    private static void DeliverTo(GameObject go, in ContactEvent ev, Collision2D? collision)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.isActiveAndEnabled) continue;
            // Caught per component, so one failing handler does not stop the others.
            try
            {
                switch (ev.kind)
                {
                    case ContactKind.TriggerEnter: c.OnTriggerEnter2D(ev.other); break;
                    case ContactKind.TriggerExit: c.OnTriggerExit2D(ev.other); break;
                    case ContactKind.CollisionEnter: c.OnCollisionEnter2D(collision!); break;
                    default: c.OnCollisionExit2D(collision!); break;
                }
            }
            catch (Exception e) { Log.Error($"{ev.kind} of {c.GetType().Name} on '{go.name}' failed: {e}"); }
        }
    }
}
