namespace MotoCircuit.Engine.Tests;

/// <summary>Small physics scenes built in code.</summary>
static class PhysicsScene
{
    public static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost(0.02f);
        host.Scene("Physics", 0, build);
        host.LoadScene("Physics");
        return host;
    }

    /// <summary>A flat square grid of n x n cells of size cell, facing up, centred on the origin at height y.</summary>
    public static Mesh Grid(int n, float cell, float y = 0f)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell * 0.5f;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * cell - half, y, z * cell - half);
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from above in our left-handed world: front faces up.
                tris.AddRange([a, c, b, b, c, d]);
            }
        var m = new Mesh("grid") { vertices = verts, triangles = tris.ToArray() };
        return m;
    }

    public static GameObject Ground(Mesh mesh, string tag = "Untagged", Quaternion? rotation = null)
    {
        var go = new GameObject("ground") { tag = tag };
        if (rotation is Quaternion q) go.transform.rotation = q;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

/// <summary>Writes the physics reports it gets into a journal.</summary>
public class ContactRecorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public Vector3 lastNormal;

    public override void OnCollisionEnter(Collision c)
    {
        lastNormal = c.GetContact(0).normal;
        Journal.Add($"{label} hit {c.collider.tag}");
    }

    public override void OnTriggerEnter(Collider other) => Journal.Add($"{label} trigger {other.tag}");
}

/// <summary>Keeps a copy of each collision report (the engine reuses the object after the call).</summary>
public class ContactCapture : Behaviour
{
    public record Report(string self, Vector3 relativeVelocity, ContactPoint[] contacts);
    public static readonly List<Report> Reports = new();

    public override void OnCollisionEnter(Collision c)
    {
        var buffer = new ContactPoint[c.contactCount];
        Assert.Equal(c.contactCount, c.GetContacts(buffer));
        Assert.Equal(buffer[0].point, c.GetContact(0).point);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(c.contactCount));
        Reports.Add(new Report(gameObject.name, c.relativeVelocity, buffer));
    }
}
