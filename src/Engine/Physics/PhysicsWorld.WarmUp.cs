using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// First-use growth of the library's and our own bookkeeping, made up front so that none of it
/// lands in a running race: a throw-away world's contacts, each body's contact sets, and the
/// first shape-owner look-up.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>More bodies than a race moves at once (a full grid and its spare parts).</summary>
    const int WarmUpMovers = 64;

    /// <summary>Bodies in one touching chain: more than a race's bike and all its riders in one heap.</summary>
    const int WarmUpChain = 40;

    /// <summary>
    /// The library grows its contact bookkeeping (about 38 KB) the first time a moving body touches
    /// a kinematic one, which would land in the middle of a race. Touch two throw-away bodies once
    /// here instead, before any scene body exists.
    /// </summary>
    static void WarmUpContacts(World w)
    {
        // A row of moving boxes between a kinematic and a static one: several pairs of each kind,
        // so the pools the library keeps for released pairs start with spares.
        var made = new List<RigidBody>();
        RigidBody Box(float x, float y, MotionType type)
        {
            var b = w.CreateRigidBody();
            // Offset shapes like the colliders', so the same contact code runs once here.
            b.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.01f, 0f)));
            b.MotionType = type;
            b.Position = new JVector(x, -10000f + y, 0f);
            made.Add(b);
            return b;
        }
        Box(0f, -1f, MotionType.Static);
        Box(-0.95f, 0f, MotionType.Kinematic);
        for (int i = 0; i < WarmUpChain; i++) Box(i * 0.95f, 0f, MotionType.Dynamic);
        for (int i = 0; i < 3; i++) w.Step(0.02f, false);
        // Cutting the chain in the middle splits one island in two: the library's search lists for
        // that grow here, not when the player's bike first leaves a rider it touched.
        var middle = made[2 + WarmUpChain / 2];
        w.Remove(middle);
        foreach (var b in made) if (b != middle) w.Remove(b);
        made.Clear();

        // Many contacts at once (a grid start where the player's bike touches riders and walls
        // is the crowd in a race): the library's pair map and its pool of pairs grow here.
        for (int i = 0; i < WarmUpMovers; i++)
        {
            Box(i * 3f, 39f, MotionType.Static);
            Box(i * 3f + 0.95f, 40f, MotionType.Kinematic);
            Box(i * 3f, 40f, MotionType.Dynamic);
        }
        for (int i = 0; i < 3; i++) w.Step(0.02f, false);
        foreach (var b in made) w.Remove(b);
        made.Clear();

        // A crowd of moving bodies that all leave their broad-phase boxes in the same step (each
        // turns back), so the library's per-step lists of moved entries are grown here and not
        // when a full grid rolls off at the start.
        var movers = new List<RigidBody>();
        for (int i = 0; i < WarmUpMovers; i++)
        {
            var b = Box(i * 3f, 20f, MotionType.Kinematic);
            movers.Add(b);
        }
        for (int step = 0; step < 4; step++)
        {
            float v = step % 2 == 0 ? 10f : -10f;
            foreach (var b in movers) b.Velocity = new JVector(0f, 0f, v);
            w.Step(0.02f, false);
        }
        foreach (var b in made) w.Remove(b);
    }

    static readonly System.Reflection.FieldInfo? bodyContacts = typeof(RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    static readonly System.Reflection.FieldInfo? bodyConnections = typeof(RigidBody).GetField("InternalConnections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>Contacts a body may hold at once without its bookkeeping growing.</summary>
    const int ContactRoom = 32;

    /// <summary>
    /// The library starts each body's sets of touching pairs and bodies empty and grows them on
    /// its first contacts, which for a rider is the moment the player first bumps it mid-race.
    /// They are not public, so they are sized here, once per body; if a later library version
    /// renames them, this does nothing.
    /// </summary>
    static void ReserveContactRoom(RigidBody b)
    {
        (bodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(ContactRoom);
        if (bodyConnections?.GetValue(b) is List<RigidBody> connections && connections.Capacity < ContactRoom) connections.Capacity = ContactRoom;
    }

    static bool ownerLookedUp;

    /// <summary>
    /// The first look-up that finds a shape's owner allocates (88 B, measured; later ones do not).
    /// The first contact report looks one up mid-race, when the bike first touches a rider, so
    /// one is found here, at the first build that has shapes.
    /// </summary>
    static void WarmOwnerLookUp()
    {
        foreach (var kv in shapeOwners)
        {
            Owner(kv.Key);
            ownerLookedUp = true;
            return;
        }
    }
}
