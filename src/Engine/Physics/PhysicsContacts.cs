/*
 * Collects contact events while the library steps and raises them afterwards. OnBegin runs inside
 * the step, finds which collider of each body is touching, and passes the pair to NewContact,
 * which queues it in hits unless it was seen within CONTACT_GRACE steps. Dispatch then goes
 * through the movers' current contacts, refreshes the pairSeen times that NewContact reads,
 * gathers the lasting contacts, and raises enters before stays. A new pair can therefore get both
 * in one step.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tideholm.Engine;

/// Contact events for rigid bodies, gathered during the step and raised after it.
public sealed partial class PhysicsWorld
{
    void OnBegin(PhysBody self, Arbiter a)
    {
        var rb = self.rb;
        if (rb == null || !rb.WantsContacts) return;
        var b1 = a.Body1; var b2 = a.Body2;
        bool selfIs1 = b1 == self.jb;
        var other = (selfIs1 ? b2 : b1).Tag as PhysBody;
        ref var cd = ref a.Handle.Data;
        ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
        // The keys are shape ids in either order, so the one within this body's own ranges decides
        // which side is ours.
        var mine = self.ColliderOf(k1);
        ulong otherKey = k2;
        if (mine == null) { mine = self.ColliderOf(k2); otherKey = k1; }
        var theirs = other?.ColliderOf(otherKey);
        if (mine == null || theirs == null) return;
        // Several workers may begin contacts at once, and hits is shared by all bodies.
        if (multiThread) { lock (hits) NewContact(self, a, mine, theirs, other, selfIs1, ref cd); }
        else NewContact(self, a, mine, theirs, other, selfIs1, ref cd);
    }

    void NewContact(PhysBody self, Arbiter a, Collider mine, Collider theirs, PhysBody other, bool selfIs1, ref ContactData cd)
    {
        // One collider pair can hold many contacts (mesh triangles) that come and go: report the pair once.
        var seen = self.pairSeen ??= new Dictionary<long, int>();
        long key = PairKey(mine, theirs);
        bool known = seen.TryGetValue(key, out int last) && stepNo - last <= CONTACT_GRACE;
        // Renewed even for a known pair, so flickering contacts stay quiet. If the grace were 2
        // and the pair last seen at step 100, a begin at 102 would be silent and one at 103
        // reported.
        seen[key] = stepNo;
        if (known) return;
        var c = default(Collision);
        c.collider = theirs;
        c.thisCollider = mine;
        c.body = other?.rb;
        ContactOf(ref cd, a.Body1, a.Body2, out c.point, out var n, out c.relativeSpeed);
        // The library's normal runs from body 1 to body 2; flipping it as needed makes it point
        // from the other body towards this one.
        c.normal = selfIs1 ? -n : n;
        hits.Add(new PendingHit { target = self.rb, c = c });
    }

    static void ContactOf(ref ContactData cd, RigidBody b1, RigidBody b2, out Vector3 point, out Vector3 normal, out float speed)
    {
        // Folds both halves of the mask together and takes the lowest contact in use: 0x20 becomes
        // 2, which picks Contact1.
        uint m = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
        ContactData.Contact k = (m & 1) != 0 ? cd.Contact0 : (m & 2) != 0 ? cd.Contact1 : (m & 4) != 0 ? cd.Contact2 : cd.Contact3;
        var r1 = JMath.V(k.RelativePosition1);
        var r2 = JMath.V(k.RelativePosition2);
        var p1 = JMath.V(b1.Position) + r1;
        var p2 = JMath.V(b2.Position) + r2;
        // The two surface points differ when the bodies overlap, so the midpoint is reported.
        point = (p1 + p2) * 0.5f;
        normal = JMath.V(k.Normal);
        var v1 = JMath.V(b1.Velocity) + Vector3.Cross(JMath.V(b1.AngularVelocity), r1);
        var v2 = JMath.V(b2.Velocity) + Vector3.Cross(JMath.V(b2.AngularVelocity), r2);
        // Speed at the contact point, spin included, in every direction: closing at 4 while
        // sliding at 3 gives 5.
        speed = (v1 - v2).Length();
    }

    readonly List<Collider> stayMine = new(), stayTheirs = new();
    readonly List<PendingHit> stays = new();

    /// Raises the contacts gathered in the step, then the lasting ones. Handlers may destroy bodies,
    /// so every event is collected before any is raised.
    void Dispatch()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.jb == null || b.rb == null) continue;
            // pairSeen is null until the first contact is queued, and until then there is nothing
            // to refresh.
            bool stay = b.rb.WantsStay, enter = b.pairSeen != null && b.rb.WantsContacts;
            if (!stay && !enter) continue;
            stayMine.Clear(); stayTheirs.Clear();
            foreach (var arb in b.jb.Contacts)
            {
                ref var d = ref arb.Handle.Data;
                // Bits 0-3 say which contacts hold now, 4-7 which the solver just used; either is a touch.
                if (d.UsageMask == 0) continue;
                var m = b.ColliderOf(d.Key.Key1);
                ulong ok = d.Key.Key2;
                if (m == null) { m = b.ColliderOf(d.Key.Key2); ok = d.Key.Key1; }
                var ob = (arb.Body1 == b.jb ? arb.Body2 : arb.Body1).Tag as PhysBody;
                var t = ob?.ColliderOf(ok);
                if (m == null || t == null) continue;
                // Done before the stay and duplicate checks, so a body that wants only enters
                // still keeps its lasting pairs from being reported again.
                if (enter) b.pairSeen[PairKey(m, t)] = stepNo;
                if (!stay) continue;
                bool dup = false;
                // Many mesh triangles can belong to one collider pair; only the first touching one
                // is raised as a stay.
                for (int j = 0; j < stayMine.Count; j++) if (stayMine[j] == m && stayTheirs[j] == t) { dup = true; break; }
                if (dup) continue;
                stayMine.Add(m); stayTheirs.Add(t);
                var c = default(Collision);
                c.collider = t; c.thisCollider = m; c.body = ob.rb;
                ContactOf(ref d, arb.Body1, arb.Body2, out c.point, out var n, out c.relativeSpeed);
                c.normal = arb.Body1 == b.jb ? -n : n;
                stays.Add(new PendingHit { target = b.rb, c = c });
            }
            if (enter)
            {
                stale.Clear();
                // Uses the same limit as NewContact, so forgetting these pairs changes no report
                // and keeps the table from growing.
                foreach (var kv in b.pairSeen) if (stepNo - kv.Value > CONTACT_GRACE) stale.Add(kv.Key);
                foreach (var k in stale) b.pairSeen.Remove(k);
            }
        }
        stayMine.Clear(); stayTheirs.Clear();
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            // Caught one by one, so a handler that throws does not cost the others their events.
            try { h.target.RaiseEnter(h.c); }
            catch (Exception e) { Log.Exception(e); }
        }
        hits.Clear();
        for (int i = 0; i < stays.Count; i++)
        {
            var h = stays[i];
            try { h.target.RaiseStay(h.c); }
            catch (Exception e) { Log.Exception(e); }
        }
        stays.Clear();
    }
}
