namespace MotoCircuit.Engine;

/// <summary>
/// Whether anyone looks at the picture. A headless tool that only wants a race's outcome turns
/// it off; behaviours that serve nothing but the picture (camera placement, name tags, map dots,
/// level of detail, parts that follow others for looks) then skip their work. Nothing a race
/// decides may read what they write, so a race comes out the same either way.
/// </summary>
public static class Picture
{
    public static bool seen = true;
}
