namespace MotoCircuit.Game.content.Models;

/// <summary>The colours a bike is painted in. Change them on a built bike with <see cref="BikeParts.Apply"/>.</summary>
public sealed record BikeLook(string name, Color paint, Color accent, Color frame, Color rims)
{
    static readonly Color Graphite = new(0.16f, 0.16f, 0.18f), Alloy = new(0.62f, 0.63f, 0.66f), Gold = new(0.85f, 0.66f, 0.2f);

    /// <summary>The garage colours by index: yellow (free), red, grey, blue, black.</summary>
    public static readonly IReadOnlyList<BikeLook> PlayerColours = new BikeLook[]
    {
        new("yellow", new Color(0.98f, 0.8f, 0.06f), new Color(0.08f, 0.08f, 0.09f), Graphite, new Color(0.1f, 0.1f, 0.11f)),
        new("red", new Color(0.82f, 0.06f, 0.05f), new Color(0.95f, 0.95f, 0.95f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
        new("grey", new Color(0.55f, 0.57f, 0.6f), new Color(0.12f, 0.12f, 0.13f), Graphite, new Color(0.85f, 0.35f, 0.05f)),
        new("blue", new Color(0.06f, 0.22f, 0.78f), new Color(0.95f, 0.95f, 0.95f), Alloy, Gold),
        new("black", new Color(0.06f, 0.06f, 0.07f), new Color(0.75f, 0.08f, 0.06f), Graphite, Gold),
    };

    /// <summary>The computer riders' bikes, in flag order: each in colours of its rider's country, no two alike.</summary>
    public static readonly IReadOnlyList<BikeLook> RiderColours = new BikeLook[]
    {
        new("Corvane", new Color(0.05f, 0.1f, 0.35f), new Color(0.8f, 0.08f, 0.1f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
        new("Medrin", new Color(0.78f, 0.08f, 0.06f), new Color(1f, 0.78f, 0.05f), Graphite, Gold),
        new("Jun-tai", new Color(0.94f, 0.94f, 0.94f), new Color(0.8f, 0.05f, 0.12f), Graphite, new Color(0.8f, 0.05f, 0.12f)),
        new("Kestrom", new Color(1f, 0.82f, 0.1f), new Color(0.05f, 0.3f, 0.65f), Graphite, new Color(0.05f, 0.3f, 0.65f)),
        new("Velmont", new Color(0.1f, 0.25f, 0.85f), new Color(0.96f, 0.96f, 0.96f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
        new("Pellari", new Color(0.05f, 0.45f, 0.2f), new Color(0.95f, 0.95f, 0.95f), Alloy, new Color(0.8f, 0.1f, 0.1f)),
        new("Varesh", new Color(1f, 0.5f, 0.1f), new Color(0.05f, 0.45f, 0.2f), Graphite, new Color(0.1f, 0.1f, 0.11f)),
        new("Tremagli", new Color(0.07f, 0.07f, 0.08f), new Color(1f, 0.75f, 0.05f), Graphite, new Color(0.8f, 0.1f, 0.08f)),
        new("Ryomaki", new Color(0.45f, 0.7f, 0.95f), new Color(0.96f, 0.96f, 0.96f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
        new("Idrel", new Color(0.7f, 0.71f, 0.74f), new Color(0.85f, 0.05f, 0.1f), Graphite, new Color(0.85f, 0.05f, 0.1f)),
        new("Ambrec", new Color(0.7f, 0.1f, 0.55f), new Color(0.1f, 0.15f, 0.45f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
        new("Quezara", new Color(0.55f, 0.85f, 0.1f), new Color(0.1f, 0.2f, 0.6f), Graphite, new Color(0.1f, 0.1f, 0.11f)),
        new("Brannoc", new Color(0.05f, 0.55f, 0.55f), new Color(1f, 0.55f, 0.15f), Alloy, new Color(0.1f, 0.1f, 0.11f)),
    };

    /// <summary>A garage colour by its stored index; out-of-range indices fall back to the free colour.</summary>
    public static BikeLook ForPlayer(int index) => (uint)index < (uint)PlayerColours.Count ? PlayerColours[index] : PlayerColours[0];

    /// <summary>A computer rider's bike by flag index; an unknown index gets the last rider's colours.</summary>
    public static BikeLook ForRider(int index) => RiderColours[Math.Clamp(index, 0, RiderColours.Count - 1)];
}

/// <summary>What a rider wears. Change it on a built rider with <see cref="RiderParts.Apply"/>.</summary>
public sealed record RiderLook(string name, Color suit, Color suitAccent, Color helmet, Color helmetStripe, Color visor, Color gloves, Color boots)
{
    static readonly Color Smoke = new(0.08f, 0.09f, 0.12f), Black = new(0.06f, 0.06f, 0.07f), White = new(0.93f, 0.93f, 0.93f);

    /// <summary>The rider garage's ten costumes by index, in its order.</summary>
    public static readonly IReadOnlyList<RiderLook> Costumes = new RiderLook[]
    {
        new("gangster01", Black, new Color(0.85f, 0.65f, 0.15f), Black, new Color(0.85f, 0.65f, 0.15f), new Color(0.55f, 0.4f, 0.08f), Black, Black),
        new("yellow02", new Color(0.98f, 0.82f, 0.1f), Black, new Color(0.98f, 0.82f, 0.1f), Black, Smoke, Black, Black),
        new("lightblue03", new Color(0.45f, 0.72f, 0.95f), White, White, new Color(0.45f, 0.72f, 0.95f), Smoke, White, White),
        new("grayblack04", new Color(0.45f, 0.46f, 0.5f), Black, new Color(0.45f, 0.46f, 0.5f), Black, Smoke, Black, Black),
        new("gangster05", new Color(0.3f, 0.1f, 0.45f), White, Black, new Color(0.55f, 0.2f, 0.8f), new Color(0.35f, 0.15f, 0.5f), Black, White),
        new("biker08", new Color(0.1f, 0.55f, 0.15f), Black, new Color(0.1f, 0.55f, 0.15f), White, Smoke, Black, Black),
        new("biker09", White, new Color(0.8f, 0.1f, 0.1f), White, new Color(0.8f, 0.1f, 0.1f), Smoke, new Color(0.8f, 0.1f, 0.1f), White),
        new("biker10", new Color(1f, 0.45f, 0.05f), Black, Black, new Color(1f, 0.45f, 0.05f), new Color(0.6f, 0.3f, 0.05f), Black, Black),
        new("red11", new Color(0.82f, 0.06f, 0.05f), White, new Color(0.82f, 0.06f, 0.05f), White, Smoke, White, Black),
        new("biker12", new Color(0.08f, 0.2f, 0.7f), new Color(1f, 0.82f, 0.1f), new Color(1f, 0.82f, 0.1f), new Color(0.08f, 0.2f, 0.7f), Smoke, Black, Black),
    };

    /// <summary>The computer riders' leathers, in flag order, matching their bikes.</summary>
    public static readonly IReadOnlyList<RiderLook> RiderCostumes = MakeRiderCostumes();

    static RiderLook[] MakeRiderCostumes()
    {
        var result = new RiderLook[BikeLook.RiderColours.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var b = BikeLook.RiderColours[i];
            result[i] = new RiderLook(b.name, b.paint, b.accent, b.accent, b.paint, Smoke, Black, i % 2 == 0 ? Black : White);
        }
        return result;
    }

    /// <summary>The costume's name as the player reads it: the stored name is an id ("grayblack04").</summary>
    public string title => name switch
    {
        "gangster01" => "Black and Gold",
        "yellow02" => "Yellow and Black",
        "lightblue03" => "Sky Blue",
        "grayblack04" => "Grey and Black",
        "gangster05" => "Purple Night",
        "biker08" => "Racing Green",
        "biker09" => "White and Red",
        "biker10" => "Orange and Black",
        "red11" => "Red and White",
        "biker12" => "Blue and Yellow",
        _ => name,
    };

    /// <summary>A costume by its stored index; out-of-range indices fall back to the first.</summary>
    public static RiderLook ForPlayer(int index) => (uint)index < (uint)Costumes.Count ? Costumes[index] : Costumes[0];

    /// <summary>A computer rider's leathers by flag index; an unknown index gets the last rider's.</summary>
    public static RiderLook ForRider(int index) => RiderCostumes[Math.Clamp(index, 0, RiderCostumes.Count - 1)];
}
