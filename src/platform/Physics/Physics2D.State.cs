using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updraft.Platform.Physics;

public static partial class Physics2D
{
    /// <summary>The physics of one world: the Aether world, the bodies and colliders, the layer matrix,
    /// settings and the scratch space of the queries.</summary>
    internal sealed class State
    {
        private static int s_generations;

        /// <summary>A generation no other world or reset has used, so records of a dropped world never look live.</summary>
        public static int NextGeneration() => Interlocked.Increment(ref s_generations);

        public AWorld? _world;
        public int _generation = NextGeneration();
        public bool _stepping;
        public readonly List<BodyRecord> _bodies = new();
        public readonly List<ColliderRecord> _colliders = new();
        public readonly int[] _matrix = Enumerable.Repeat(AllCategories, 32).ToArray();
        public int _matrixVersion;
        public readonly List<ContactEvent> _events = new(64);
        // Sized for a climb's touching pairs up front: growing it in play copies the table (and compiles its
        // resize) inside a frame.
        public readonly Dictionary<(ColliderRecord, ColliderRecord), int> _pairs = new(1024);
        public readonly List<Collision2D> _collisionPool = new();
        public int _collisionPoolUsed;
        public Vector2 gravity = new(0f, -9.81f);
        public bool queriesHitTriggers;
        public bool queriesStartInColliders = true;
        public int _syncedChangeCount = int.MinValue;
        public RaycastHit2D[] _scratch = new RaycastHit2D[32];
        public int _scratchCount;
        public int _qMask;
        public Vector2 _qOrigin;
        public Vector2 _qDir;
        public float _qDistance;
        public AVec _qPoint;
        public readonly List<Fixture> _candidates = new(32);
        public readonly TOIInput _toi = new();
        /// <summary>Lone static bodies of removed colliders, with their fixtures, by exact local shape: a collider of
        /// the same shape takes one instead of building a body (course pieces come and go all the time).</summary>
        public readonly Dictionary<SpareKey, Stack<ColliderRecord>> _spares = new();
        public int _spareCount;
        public CircleShape? _castCircle;
        public DistanceProxy _castProxy;
    }
}
