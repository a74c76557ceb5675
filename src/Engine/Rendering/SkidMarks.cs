using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Dark strips a sliding wheel leaves on the ground, fading over <see cref="fadeSeconds"/> of game
/// time. Strips are pieces in a ring of fixed size made when the component is added: when it is
/// full the oldest piece goes. Each wheel draws its own strip (<see cref="NewStrip"/>), extended
/// by <see cref="Mark"/> while it slides and cut by <see cref="Lift"/>. The host draws every piece.
/// </summary>
public sealed class SkidMarks : Behaviour, IRegistered
{
    static readonly Registry<SkidMarks> registry = new();

    public const int MaxStrips = 32;

    /// <summary>Pieces kept.</summary>
    public const int Capacity = 512;
    public float fadeSeconds = 10f;
    public float width = 0.16f;
    /// <summary>Drawn this far off the ground so it does not flicker against it.</summary>
    public float lift = 0.025f;
    /// <summary>A strip grows a piece once the wheel has moved this far.</summary>
    public float pieceLength = 0.35f;

    public struct Piece
    {
        public Vector3 a, b, c, d;
        public float born, strength;
    }

    Piece[] pieces = [];
    int next, used;
    readonly Vector3[] lastPoint = new Vector3[MaxStrips], lastLeft = new Vector3[MaxStrips], lastRight = new Vector3[MaxStrips];
    readonly bool[] down = new bool[MaxStrips];
    int strips;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public static ReadOnlySpan<SkidMarks> all => registry.Span;

    internal override void OnAttached()
    {
        registry.Add(this);
        pieces = new Piece[Capacity];
    }

    internal override void OnRemoved() => registry.Remove(this);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += registry.Clear;

    /// <summary>The scene's skid marks, if it has some.</summary>
    public static SkidMarks? current => registry.Count > 0 ? registry.Span[0] : null;

    /// <summary>A strip for one wheel; -1 when every strip is taken.</summary>
    public int NewStrip() => strips < MaxStrips ? strips++ : -1;

    /// <summary>Pieces in the ring (live or faded), oldest first not guaranteed.</summary>
    public ReadOnlySpan<Piece> allPieces => pieces.AsSpan(0, used);

    /// <summary>How dark a piece is now, 0 (gone) .. 1.</summary>
    public float Darkness(in Piece p)
    {
        if (fadeSeconds <= 0f) return 0f;
        float age = Time.time - p.born;
        return Math.Clamp(p.strength * (1f - age / fadeSeconds), 0f, 1f);
    }

    /// <summary>The wheel of <paramref name="strip"/> slides at <paramref name="point"/> heading <paramref name="forward"/>; <paramref name="strength"/> 0..1.</summary>
    public void Mark(int strip, Vector3 point, Vector3 normal, Vector3 forward, float strength)
    {
        if ((uint)strip >= MaxStrips || !VisualEffects.enabled) return;
        Vector3 up = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        Vector3 side = Vector3.Cross(up, forward);
        if (side.LengthSquared() < 1e-8f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Vector3 at = point + up * lift;
        if (!down[strip])
        {
            down[strip] = true;
            lastPoint[strip] = at;
            lastLeft[strip] = at - side;
            lastRight[strip] = at + side;
            return;
        }
        if (Vector3.DistanceSquared(at, lastPoint[strip]) < pieceLength * pieceLength) return;
        // A wheel that jumped (a reset, a respawn) starts a new strip rather than painting a line across.
        if (Vector3.DistanceSquared(at, lastPoint[strip]) > 16f)
        {
            lastPoint[strip] = at;
            lastLeft[strip] = at - side;
            lastRight[strip] = at + side;
            return;
        }
        ref var p = ref pieces[next];
        p.a = lastLeft[strip];
        p.b = lastRight[strip];
        p.c = at + side;
        p.d = at - side;
        p.born = Time.time;
        p.strength = Math.Clamp(strength, 0f, 1f);
        next = (next + 1) % pieces.Length;
        if (used < pieces.Length) used++;
        lastPoint[strip] = at;
        lastLeft[strip] = at - side;
        lastRight[strip] = at + side;
    }

    /// <summary>The wheel stopped sliding: its next mark starts a new strip.</summary>
    public void Lift(int strip)
    {
        if ((uint)strip < MaxStrips) down[strip] = false;
    }

    public void Clear()
    {
        next = used = 0;
        Array.Clear(down);
    }
}
