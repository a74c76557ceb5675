using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Runs the agents once per fixed step, in the order they were enabled: all steer from the same
/// snapshot, then avoid each other, then move, then overlapping bodies are pushed apart.
/// </summary>
internal static class NavigationSystem
{
    static readonly List<NavMeshAgent> agents = new();
    static readonly Action step = Step;

    /// <summary>How far ahead (seconds) an agent looks for others on a collision course.</summary>
    const float Horizon = 1f;
    const float AvoidGain = 2f;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        // The frame runs navigation just before physics, so bodies the agents carry are where
        // the agents left them.
        EngineLoop.NavigationPhase += step;
        EngineLoop.ResetPhase += Reset;
    }

    internal static int Count => agents.Count;

    internal static void Add(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal static void Remove(NavMeshAgent a) => agents.Remove(a);

    static void Reset()
    {
        agents.Clear();
        NavMesh.active = null;
    }

    internal static void Step()
    {
        var mesh = NavMesh.active;
        if (mesh == null || agents.Count == 0) return;
        long t = FrameProfile.Start();
        float dt = Time.fixedDeltaTime;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(agents);
        for (int i = 0; i < span.Length; i++)
        {
            var a = span[i];
            if (a.Sync()) a.Steer(dt);
            else { a.desiredSpeed = 0f; a.moving = false; a.stepStart = a.pos; }
        }
        for (int i = 0; i < span.Length; i++) Avoid(span, i);
        for (int i = 0; i < span.Length; i++) span[i].Move(dt);
        // A push can shove a body into a third one: a few passes settle small groups.
        for (int pass = 0; pass < 3 && Separate(span, mesh); pass++) { }
        for (int i = 0; i < span.Length; i++) span[i].Commit(dt);
        FrameProfile.Stop(FrameProfile.Phase.Navigation, t);
    }

    /// <summary>
    /// Bends the wanted direction away from agents whose closest approach within the horizon
    /// would bring the bodies together; dead ahead, both keep right and so pass each other.
    /// </summary>
    static void Avoid(Span<NavMeshAgent> all, int index)
    {
        var a = all[index];
        if (!a.avoidOthers || a.desiredSpeed <= 0f || a.tri < 0) return;
        var dir = a.desiredDir;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float sx = 0f, sz = 0f;
        for (int j = 0; j < all.Length; j++)
        {
            if (j == index) continue;
            var b = all[j];
            if (b.tri < 0 || b.mesh != a.mesh) continue;
            if (MathF.Abs(b.pos.Y - a.pos.Y) > MathF.Max(a.height, b.height)) continue;
            float px = b.pos.X - a.pos.X, pz = b.pos.Z - a.pos.Z;
            float reachR = a.radius + b.radius;
            float bSpeed = MathF.Sqrt(b.vel.X * b.vel.X + b.vel.Z * b.vel.Z);
            float horizonDist = Horizon * (a.desiredSpeed + bSpeed) + 2f * reachR;
            if (px * px + pz * pz > horizonDist * horizonDist) continue;
            if (px * dir.X + pz * dir.Z < -0.5f * reachR) continue; // behind: theirs to avoid
            float wx = b.vel.X - dir.X * a.desiredSpeed, wz = b.vel.Z - dir.Z * a.desiredSpeed;
            float ww = wx * wx + wz * wz;
            float t = ww > 1e-6f ? Math.Clamp(-(px * wx + pz * wz) / ww, 0f, Horizon) : 0f;
            float cx = px + wx * t, cz = pz + wz * t;
            float zone = 1.5f * reachR;
            float cd = MathF.Sqrt(cx * cx + cz * cz);
            if (cd >= zone) continue;
            float side = cx * right.X + cz * right.Z;
            float away = side > 1e-3f * reachR ? -1f : 1f;
            float weight = (zone - cd) / zone * (1f - 0.5f * t / Horizon);
            sx += right.X * away * weight;
            sz += right.Z * away * weight;
        }
        if (sx == 0f && sz == 0f) return;
        float nx = dir.X + AvoidGain * sx, nz = dir.Z + AvoidGain * sz;
        float len = MathF.Sqrt(nx * nx + nz * nz);
        if (len > 1e-6f) a.desiredDir = new Vector3(nx / len, 0f, nz / len);
    }

    /// <summary>Pushes overlapping bodies apart; only agents that moved this step give way, so a halted one stays put.</summary>
    static bool Separate(Span<NavMeshAgent> all, NavMesh mesh)
    {
        bool pushed = false;
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            if (a.tri < 0 || a.mesh != mesh) continue;
            for (int j = i + 1; j < all.Length; j++)
            {
                var b = all[j];
                if (b.tri < 0 || b.mesh != mesh) continue;
                if (!a.moving && !b.moving) continue;
                // A stopped agent (a rider knocked down) is steered round but never blocks: one
                // that cannot be passed would hold the rider behind for as long as it lies there.
                if (a.isStopped || b.isStopped) continue;
                if (MathF.Abs(b.pos.Y - a.pos.Y) > MathF.Max(a.height, b.height)) continue;
                float dx = b.pos.X - a.pos.X, dz = b.pos.Z - a.pos.Z;
                float reachR = a.radius + b.radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= reachR * reachR) continue;
                float d = MathF.Sqrt(d2);
                float nx, nz;
                if (d > 1e-5f) { nx = dx / d; nz = dz / d; }
                else { nx = MathF.Cos(a.yaw); nz = -MathF.Sin(a.yaw); } // on top of each other: split sideways
                float overlap = reachR - d;
                pushed = true;
                float shareA = a.moving ? (b.moving ? 0.5f : 1f) : 0f;
                float shareB = 1f - shareA;
                if (shareA > 0f)
                    a.pos = mesh.MoveOnSurface(ref a.tri, a.pos, a.pos - new Vector3(nx, 0f, nz) * (overlap * shareA));
                if (shareB > 0f)
                    b.pos = mesh.MoveOnSurface(ref b.tri, b.pos, b.pos + new Vector3(nx, 0f, nz) * (overlap * shareB));
            }
        }
        return pushed;
    }
}
