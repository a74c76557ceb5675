namespace MotoCircuit.Engine;

/// <summary>The ear of the game: one global gain over everything the mixer plays.</summary>
public static class AudioListener
{
    static float gain = 1f;

    /// <summary>0..1; 0 silences every source (the race mutes this way on pause and result panels).</summary>
    public static float volume
    {
        get => gain;
        set => gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, every voice holds its place and the output is silent.</summary>
    public static bool pause { get; set; }

    /// <summary>Where the ear is for sounds in the world; unset, it rides with the camera on top of the screen.</summary>
    public static Transform? follow { get; set; }

    internal static void Reset()
    {
        gain = 1f;
        pause = false;
        follow = null;
    }
}
