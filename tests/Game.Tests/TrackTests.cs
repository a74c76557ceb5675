/*
 * Checks every circuit's generated model, and the scene built from it, for properties a race
 * depends on: a closed road that keeps clear of itself, waypoints and signs that match the bends,
 * a usable grid, and collision meshes without holes. Most tests are theories run once per name in
 * TrackDefs.Names, and fetch their model through TrackModel.Get. They measure geometry afresh from
 * the centre-line samples with the helpers Turn, Flat, Nearest and Below, then compare it with the
 * model. The last theories build the scene in a HeadlessHost to check objects, raycasts and a
 * resting bike.
 */
using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Game.Tests;

public class TrackTests
{
    /// <summary>
    /// A name added to TrackDefs.Names is put through every theory here without further change, so
    /// a new circuit has to meet all of these limits.
    /// </summary>
    public static TheoryData<string> Tracks => new(TrackDefs.Names);

    static TrackModel Model(string name) => TrackModel.Get(name);

    /// <summary>How far the road turns between two distances, from the centre points alone (degrees, right positive).</summary>
    static float Turn(TrackModel m, float from, float to)
    {
        var line = m.line;
        // Distances become sample indices and are not wrapped here, so a stretch across the start
        // line must be given as from below zero or to beyond the lap. If to comes out below from,
        // the loop does not run and the turn is 0.
        int a = (int)MathF.Round(from / line.step), b = (int)MathF.Round(to / line.step);
        float total = 0f;
        float Heading(int i)
        {
            Vector3 d = line.points[line.Wrap(i + 1)] - line.points[line.Wrap(i)];
            // X comes first, so heading 0 is along +Z and grows towards +X, which makes right
            // turns positive.
            return MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        }
        for (int i = a; i < b; i++)
        {
            float d = Heading(i + 1) - Heading(i);
            // Atan2 jumps at 180 degrees, so each difference is brought back to the short way
            // round: from 170 to -170 gives -340, which becomes a right turn of 20. The total is
            // left unfolded, so a hairpin can add up to more than 180.
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            total += d;
        }
        return total;
    }

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>The centre sample nearest a point, by ground distance.</summary>
    static int Nearest(TrackModel m, Vector3 p)
    {
        int best = 0;
        // A scan of all samples; the strict comparison keeps the lowest index when two are equally
        // near.
        for (int i = 1; i < m.line.count; i++)
            if (Flat(m.line.points[i], p) < Flat(m.line.points[best], p)) best = i;
        return best;
    }

    [Theory, MemberData(nameof(Tracks))]
    public void IsAClosedLoopOfTheRightSizeThatNeverRunsIntoItself(string name)
    {
        var m = Model(name);
        Assert.InRange(m.length, 1500f, 3000f);
        Assert.InRange(m.roadWidth, 14f, 18f);
        var p = m.line.points;
        // The last sample need not repeat the first: up to one and a half steps may remain between
        // them.
        Assert.True(Vector3.Distance(p[^1], p[0]) < m.line.step * 1.5f, "the centre line closes on itself");
        // Parts of the lap far apart along it stay far apart on the ground: verges and walls never overlap.
        float clear = 2f * (m.roadWidth * 0.5f + TrackModel.KerbWidth + m.def.runOffWidth + TrackModel.WallThickness);
        // The number of samples in 200 units of road. The inner loop's upper bound also leaves out
        // pairs that are close across the start line: with 1000 samples and apart = 100, i = 0 is
        // compared with 100 to 899, and i = 50 with 150 to 949.
        int apart = (int)(200f / m.line.step);
        for (int i = 0; i < p.Length; i += 2)
            for (int j = i + apart; j < Math.Min(p.Length, p.Length - apart + i); j += 2)
                Assert.True(Flat(p[i], p[j]) > clear, $"{name}: the road at {i * m.line.step:0} and {j * m.line.step:0} is {Flat(p[i], p[j]):0} units apart");
    }

    [Theory, MemberData(nameof(Tracks))]
    public void ARiderOnTheRacingLinePassesWithin15UnitsOfEveryWaypointInOrder(string name)
    {
        var m = Model(name);
        var w = m.waypoints;
        Assert.True(w.Length > 50, $"{w.Length} waypoints");
        Assert.Equal("WaypointStart", w[0].name);
        Assert.Equal("WaypointEnd", w[^1].name);
        Assert.All(w[1..^1], x => Assert.Contains(x.name, new[] { "Waypoint", "left_turn", "right_turn" }));

        // Ride from the pole slot along the line (a little above it, where the rider is).
        var line = m.racingLine;
        // Neither counter is reset between waypoints. That is what proves the order: the ride only
        // moves forward, and all waypoints together must be reached in less than one lap.
        int at = Nearest(m, m.grid[0].position), walked = 0;
        foreach (var wp in w)
        {
            // A waypoint already within 15 units is passed without moving, so one sample can
            // satisfy several in a row.
            while (Vector3.Distance(line[at % line.Length] + Vector3.UnitY * 0.8f, wp.position) >= 15f)
            {
                at++;
                Assert.True(++walked < line.Length, $"{name}: a lap of the racing line never came within 15 units of waypoint {Array.IndexOf(w, wp) + 1}");
            }
        }
        // Every point of the racing line lies on the road.
        for (int i = 0; i < line.Length; i++)
            Assert.True(Flat(line[i], m.line.points[i]) <= m.roadWidth * 0.5f, $"racing line off the road at {i * m.line.step:0}");
    }

    [Theory, MemberData(nameof(Tracks))]
    public void WaypointNamesSayWhetherTheRoadAheadBends(string name)
    {
        var m = Model(name);
        foreach (var wp in m.waypoints)
        {
            // The window is 50 units long, from 10 behind the waypoint to 40 ahead.
            float turn = Turn(m, wp.distance - 10f, wp.distance + 40f);
            // The limits overlap on purpose of tolerance: a plain waypoint may turn up to 50/100
            // radians, about 28.6 degrees, while a turn name needs only 12. A right bend of 20
            // degrees therefore passes under either name.
            switch (wp.name)
            {
                case "right_turn": Assert.True(turn > 12f, $"{name}: right_turn at {wp.distance:0} turns {turn:0}"); break;
                case "left_turn": Assert.True(turn < -12f, $"{name}: left_turn at {wp.distance:0} turns {turn:0}"); break;
                // A gentle sweep (radius over 100) is no reason to slow down.
                default: Assert.True(MathF.Abs(turn) < 50f / 100f * Mathf.Rad2Deg, $"{name}: {wp.name} at {wp.distance:0} turns {turn:0}"); break;
            }
        }
        // Riders slow for the bends, not everywhere.
        int turns = m.waypoints.Count(x => x.name.EndsWith("_turn"));
        Assert.InRange(turns, 3, m.waypoints.Length / 2);
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TurnSignsStandBeforeTheirBendAndAreNamedByItsShape(string name)
    {
        var m = Model(name);
        Assert.True(m.signs.Length >= 3);
        // Order matters if a trigger's name contains more than one shape, since the search below
        // takes the earliest entry of this list.
        string[] shapes = ["right90", "left90", "left45", "right45", "zigzag", "uturnRight", "uturnLeft"];
        foreach (var s in m.signs)
        {
            Assert.Contains(s.shape, shapes);
            // The first shape the bike finds in the name is the sign's own.
            Assert.Equal(s.shape, shapes.First(x => s.trigger.name.Contains(x, StringComparison.Ordinal)));
            // Wrapping handles a sign before the start line whose bend lies after it: on a 2000
            // unit lap, a sign at 1980 and a bend at 30 give a lead of 50, not -1950.
            float lead = m.line.Wrap(s.bendStart - s.distance);
            // The upper bound also catches a sign placed just after its bend starts, whose wrapped
            // lead is almost a whole lap.
            Assert.InRange(lead, 20f, TrackModel.SignLead + 1f);

            float turn = Turn(m, s.bendStart - 10f, s.bendEnd + 10f);
            string where = $"{name}: {s.trigger.name} over {s.bendStart:0}-{s.bendEnd:0} turns {turn:0}";
            if (s.shape == "zigzag")
            {
                // Both ways in quick succession: the heading swings out and back.
                float first = Turn(m, s.bendStart - 10f, (s.bendStart + s.bendEnd) * 0.5f), back = turn - first;
                // The bend is split at its middle. If the first half turns 40 and the whole only
                // 5, the way back is -35 and the signs differ. The total alone says little here,
                // so the angle ranges further down are skipped.
                Assert.True(MathF.Abs(first) > 15f && MathF.Abs(back) > 15f && MathF.Sign(first) != MathF.Sign(back), where);
                Assert.True(s.bendEnd - s.bendStart < 250f, where);
                continue;
            }
            // "ight" matches both "right90" and "uturnRight" whatever the case of the R. The >
            // binds tighter than ==, so this compares two booleans: named right, and turns right.
            Assert.True(s.shape.Contains("ight") == turn > 0, where);
            float a = MathF.Abs(turn);
            // Neighbouring ranges overlap, so a bend of 70 degrees may be signed 45 or 90, and one
            // of 140 may be signed 90 or as a U-turn.
            if (s.shape.EndsWith("45")) Assert.InRange(a, 25f, 75f);
            else if (s.shape.EndsWith("90")) Assert.InRange(a, 60f, 145f);
            else Assert.True(a >= 135f, where);
            // The trigger spans the road at the sign.
            Assert.True(s.trigger.size.X >= m.roadWidth && s.trigger.size.Y > 2f && s.trigger.size.Z > 1f);
        }
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TheGridStandsPastTheLastWaypointAndBeforeTheFirst(string name)
    {
        var m = Model(name);
        Assert.Equal(12, m.grid.Length);
        var last = m.waypoints[^1];
        var first = m.waypoints[0];
        // The stretch from the last waypoint forward over the start of the lap to the first; every
        // slot has to lie within it.
        float gap = m.line.Wrap(first.distance - last.distance);
        for (int k = 0; k < m.grid.Length; k++)
        {
            var slot = m.grid[k];
            Assert.True(Vector3.Distance(slot.position, last.position) >= 15f, $"slot {k} is {Vector3.Distance(slot.position, last.position):0.0} from the last waypoint");
            int i = Nearest(m, slot.position);
            // A slot's distance along the lap is recovered from its nearest centre sample, so it
            // is only as fine as one step.
            float along = m.line.Wrap(i * m.line.step - last.distance);
            Assert.InRange(along, 15f, gap);
            // Facing the riding direction, on the road.
            Vector3 f = Vector3.Transform(Vector3.UnitZ, slot.rotation);
            // With unit vectors, 0.98 allows about 11 degrees between the slot's forward axis (+Z)
            // and the road.
            Assert.True(Vector3.Dot(f, m.line.tangents[i]) > 0.98f);
            Assert.True(Flat(slot.position, m.line.points[i]) < m.roadWidth * 0.5f - 2f);
            Assert.InRange(slot.position.Y - m.line.points[i].Y, -0.1f, 0.1f);
        }
        // Pole position is the slot nearest the first waypoint.
        Assert.True(Vector3.Distance(m.grid[0].position, first.position) < Vector3.Distance(m.grid[^1].position, first.position));
        // The finish line is at the lap's last waypoint and spans the road.
        Assert.True(Flat(m.finishLine.center, last.position) < 1f);
        Assert.True(m.finishLine.size.X > m.roadWidth);
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TheCollisionSurfacesFaceUpAndCoverTheRoad(string name)
    {
        var m = Model(name);
        // Single throws unless exactly one collider matches, so these lookups also check that the
        // street, run-off and walls each exist once.
        var street = m.colliders.Single(c => c.tag == "street").mesh;
        var runOff = m.colliders.Single(c => c.name == "runOff").mesh;
        Assert.Equal("Grass", m.colliders.Single(c => c.name == "runOff").tag);
        Assert.Equal("Untagged", m.colliders.Single(c => c.name == "walls").tag);
        foreach (var mesh in new[] { street, runOff, m.navigation })
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                Vector3 n = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                // The first test rejects a triangle of no area before Normalize would divide by
                // zero. The second allows a slope of up to about 37 degrees.
                Assert.True(n.Y > 0f && Vector3.Normalize(n).Y > 0.8f, $"{mesh.name}: triangle {k / 3} faces {n}");
            }
        }
        // The drawn road is far finer than the collision road.
        Assert.True(street.vertexCount * 2 < m.meshes.Sum(p => p.mesh.vertexCount) / 10);

        // No holes: straight below a point of the road there is a street triangle at road height.
        var sv = street.vertices;
        var st = street.triangles;
        for (int i = 0; i < m.line.count; i += 5)
        {
            // The outer probes stay half a unit inside the road's edges, so they do not depend on
            // hitting the mesh's very rim.
            foreach (float lateral in (float[])[-m.roadWidth * 0.5f + 0.5f, 0f, m.roadWidth * 0.5f - 0.5f])
            {
                Vector3 p = m.Across(i, lateral);
                bool hit = false;
                // The height test is part of the hit, so a triangle above or below the road at the
                // same spot does not end the search.
                for (int k = 0; k < st.Length && !hit; k += 3)
                    hit = Below(p, sv[st[k]], sv[st[k + 1]], sv[st[k + 2]], out float y) && MathF.Abs(y - p.Y) < 0.15f;
                Assert.True(hit, $"{name}: no road under {p} ({i * m.line.step:0} along)");
            }
        }

        // Walls face the road they stand beside.
        var walls = m.colliders.Single(c => c.name == "walls").mesh;
        var wv = walls.vertices;
        var wt = walls.triangles;
        // Checks every 17th triangle, as each one costs a scan of all centre samples; the factor 3
        // keeps k on a triangle's first index.
        for (int k = 0; k < wt.Length; k += 3 * 17)
        {
            Vector3 a = wv[wt[k]], n = Vector3.Cross(wv[wt[k + 1]] - a, wv[wt[k + 2]] - a);
            Vector3 toRoad = m.line.points[Nearest(m, a)] - a;
            // Heights are dropped so that only the sideways facing counts. A sampled triangle
            // lying flat would give 0 and fail.
            Assert.True(Vector3.Dot(new Vector3(n.X, 0, n.Z), new Vector3(toRoad.X, 0, toRoad.Z)) > 0f, $"wall triangle {k / 3} faces away from the road");
        }
    }

    /// <summary>Whether p lies over triangle abc seen from above, and the triangle's height there.</summary>
    static bool Below(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        // Only meaningful when the method returns true; the early exits leave it at 0.
        y = 0f;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        // d is twice the signed area seen from above, so a vertical triangle has none and can
        // never be under a point.
        if (MathF.Abs(d) < 1e-6f) return false;
        // u, v and w are the weights of a, b and c. For a (0,0,0), b (10,2,0), c (0,4,10) and p at
        // X 2, Z 3: d = 100, u = 0.5, v = 0.2, w = 0.3, and the height is 0.2 * 2 + 0.3 * 4 = 1.6.
        float u = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
        float v = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
        float w = 1f - u - v;
        // The small slack lets a point on an edge shared by two triangles count as inside despite
        // rounding.
        if (u < -1e-4f || v < -1e-4f || w < -1e-4f) return false;
        y = u * a.Y + v * b.Y + w * c.Y;
        return true;
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TheDrawnCircuitStaysWithinTheVertexBudget(string name)
    {
        var m = Model(name);
        int total = m.meshes.Sum(p => p.mesh.vertexCount);
        Assert.InRange(total, 10_000, 150_000);
        foreach (var part in m.meshes)
        {
            Assert.Equal(part.mesh.subMeshCount, part.materials.Length);
            Assert.Equal(part.mesh.vertexCount, part.mesh.normals.Length);
            Assert.Equal(part.mesh.vertexCount, part.mesh.uv.Length);
        }
        // One material each for the road, kerbs, grass and walls, shared across the sections.
        Assert.Equal(4, m.meshes.SelectMany(p => p.materials).Where(x => x.name is "road" or "kerb" or "grass" or "wall").Distinct().Count());
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TheBuiltSceneHoldsTheWaypointsSignsGridAndFinishLine(string name)
    {
        var m = Model(name);
        using var host = new HeadlessHost();
        // Filled by the scene's build callback, so it may be read only after the scene has been
        // loaded.
        TrackObjects? built = null;
        host.Scene("track test", 50, () => built = TrackBuilder.Build(m));
        host.LoadScene("track test");
        host.Step();
        var o = built!;
        var parent = o.waypointParent.transform;
        Assert.Equal(m.waypoints.Length, parent.childCount);
        for (int i = 0; i < parent.childCount; i++)
        {
            Assert.Equal(m.waypoints[i].name, parent.GetChild(i).gameObject.name);
            Assert.Equal(m.waypoints[i].position, parent.GetChild(i).position);
        }
        Assert.Equal("finishLine", o.finishLine.name);
        Assert.False(o.finishLine.activeSelf);
        Assert.Equal(m.finishLine.size, o.finishLine.GetComponent<BoxCollider>()!.size);
        Assert.Equal(12, o.gridSlots.Length);
        Assert.Equal(m.signs.Length, o.signs.Length);
        Assert.All(o.signs, s => Assert.True(s.GetComponent<BoxCollider>() is { isTrigger: true } b && b.size.X > m.roadWidth));
        // Compares order as well as tags, so surfaces must keep this sequence.
        Assert.Equal(new[] { "street", "Grass", "Untagged", "Grass" }, o.surfaces.Select(s => s.tag));
        // One renderer per drawn mesh; the finish banner has a renderer but is not part of the
        // model's meshes.
        Assert.Equal(m.meshes.Count, host.FindComponents<MeshRenderer>().Count(r => r.gameObject.name != "finishBanner"));
        Assert.Equal(m.def.atmosphere.fogDensity, RenderSettings.fogDensity);
        Assert.Equal(m.def.atmosphere.skyHorizon, RenderSettings.skyHorizonColor);
        Assert.Equal(LightType.Directional, o.sun.type);
        Assert.True(o.sun.transform.forward.Y < -0.15f, "the sun shines down");
    }

    [Fact]
    public void EachCircuitHasACharacterOfItsOwn()
    {
        var all = TrackDefs.Names.ToDictionary(n => n, Model);
        // Four climbs most, over a crest: a climb of 4% or more meets a drop of 4% or more within 150 units.
        var four = all["Four"];
        float range(TrackModel m) => m.maxHeight - m.minHeight;
        Assert.All(all.Values.Where(x => x != four), x => Assert.True(range(four) > 2f * range(x)));
        // Needs a sample whose height equals maxHeight exactly; without one the index is -1 and
        // the windows below would sit at the lap's start instead of the crest.
        int top = Array.FindIndex(four.line.points, p => p.Y == four.maxHeight);
        // The tangent's Y stands for the grade, which is near enough for slopes of a few percent.
        // Wrap lets the windows around the crest run past either end of the lap.
        float grade(int i) => four.line.tangents[four.line.Wrap(i)].Y;
        int span = (int)(150f / four.line.step);
        Assert.Contains(Enumerable.Range(top - span, span), i => grade(i) > 0.04f);
        Assert.Contains(Enumerable.Range(top, span), i => grade(i) < -0.04f);

        Assert.Contains(all["Second"].signs, s => s.shape == "zigzag");
        Assert.True(all["Three"].signs.Count(s => s.shape.StartsWith("uturn")) >= 2);
        // First is the fast one: the fewest waypoints where riders slow, per lap length.
        float slowShare(TrackModel m) => m.waypoints.Count(w => w.name.EndsWith("_turn")) / m.length;
        Assert.All(all.Values.Where(x => x.def.name != "First"), x => Assert.True(slowShare(all["First"]) < slowShare(x)));
        Assert.True(all["Five"].signs.Select(s => s.shape).Distinct().Count() >= 4, "Five mixes bends of many shapes");
        // Each has its own sky.
        Assert.Equal(5, all.Values.Select(x => x.def.atmosphere.skyHorizon).Distinct().Count());
        // The counts of five and the names used above are fixed, so adding or renaming a circuit
        // means changing this test too.
        Assert.Equal(5, all.Values.Select(x => x.def.scene).Distinct().Count());
    }

    [Theory, MemberData(nameof(Tracks))]
    public void TheBikeStandsOnTheGridAndRaysFindTheRoadUnderEveryWaypoint(string name)
    {
        var m = TrackModel.Get(name);
        using var host = new HeadlessHost(0.02f);
        host.Scene("track ride", 50, () =>
        {
            var o = TrackBuilder.Build(m);
            var pole = o.gridSlots[0].transform;
            MotoCircuit.Game.scenes.RaceBike.Build(MotoCircuit.Game.scenes.RaceBikeSetup.Default, pole.position, pole.eulerAngles.Y, pole.position.Y);
        });
        host.LoadScene("track ride");
        foreach (var w in m.waypoints)
        {
            // The ray starts 20 above the waypoint and reaches 40 below it. Triggers are ignored,
            // so sign and finish-line boxes cannot hide the road.
            Assert.True(Physics.Raycast(w.position + Vector3.UnitY * 20f, -Vector3.UnitY, out var hit, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), $"{w.name} at {w.position}");
            Assert.True(hit.collider.gameObject.tag == "street", $"{w.name} at {w.position}: {hit.collider.gameObject.name} {hit.collider.gameObject.tag} at {hit.point}");
        }
        // 150 steps of 0.02 give the bike three seconds to settle before it is checked for
        // standing still near its slot.
        host.Step(150);
        var bike = MotoCircuit.Game.bike.BikeControl.instance!;
        Assert.True(bike.grounded);
        Assert.True(bike.speed < 1f, $"rolling at {bike.speed}");
        Assert.True(Vector3.Distance(bike.transform.position, m.grid[0].position) < 2f);
    }
}
