/*
 * Decides which collider pairs may meet, from a table of layer bits, a set of ignored pairs and
 * the trigger flags. The broad-phase filter drops a pair before the exact test. The narrow-phase
 * filter gets what is left, notes trigger overlaps in _triggerTouch and solid touches in
 * _solidTouch, and returns whether the solver may have the contact. Step empties both tables
 * before the world step, and DispatchContacts reads them after it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

// Which pairs may touch: layer masks, ignored pairs, and the broad- and narrow-phase filters that record contacts.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of entry a is set while layers a and b collide. Both directions are written together,
    /// so the broad phase need read only one entry.
    /// </summary>
    private readonly uint[] _layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly HashSet<long> _ignoredPairs = new();

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Error($"Physics: layer out of range ({a}, {b})"); return; }
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerCollides[a] & (1u << b)) == 0;

    /// <summary>
    /// For a layer out of range, -1 has every bit set: it collides with everything.
    /// </summary>
    public int CollisionMaskOf(int layer) => (uint)layer <= 31 ? (int)_layerCollides[layer] : -1;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long k = Key(a, b);
        if (ignore) _ignoredPairs.Add(k); else _ignoredPairs.Remove(k);
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        // The smaller id takes the high half, so both orders give one key: 7 and 3 give (3 << 32)
        // | 7.
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var a = sa.Collider; var b = sb.Collider;
        if (a.IsTrigger && b.IsTrigger) return false;
        int la = a.OwnerObject?.Layer ?? 0, lb = b.OwnerObject?.Layer ?? 0;
        if ((_layerCollides[la & 31] & (1u << (lb & 31))) == 0) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(Key(a, b))) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
            return _edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        var a = sa.Collider; var b = sb.Collider;
        if (a.IsTrigger || b.IsTrigger)
        {
            // Returning false keeps the solver from pushing anything out of a trigger; the overlap
            // is only noted.
            if (penetration >= 0f) _triggerTouch[Key(a, b)] = (a, b);
            return false;
        }
        // Runs before the touch is recorded, because it takes the points, normal and depth by
        // reference and may change them.
        if (_edgeFilter != null && !_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // A gap of less than 0.01 still counts as touching: -0.005 is recorded, -0.02 is not,
        // though both go on to the solver.
        if (penetration > -0.01f)
        {
            // A pair may touch in several places at once (a mesh's triangles): keep one chosen by what it is.
            var touch = new SolidTouch { A = a, B = b, Point = 0.5f * ((Vector3)pointA + (Vector3)pointB), Normal = normal, Depth = penetration };
            long k = Key(a, b);
            if (!_solidTouch.TryGetValue(k, out var had) || touch.Beats(had)) _solidTouch[k] = touch;
        }
        return true;
    }
}
