using System.Globalization;

namespace MotoCircuit.Game.race;

/// <summary>
/// The texts a running race writes every step (places, laps, the clock), made once, so the
/// fixed step and the frame allocate nothing.
/// </summary>
public static class RaceTexts
{
    /// <summary>Counts up to this are cached; larger ones are formatted on demand.</summary>
    const int MaxCount = 32;
    const int SecondsPerHour = 3600;

    static string[][]? fractions;
    static string[]? clock, record;

    /// <summary>"a/b", e.g. "3/10".</summary>
    public static string Fraction(int a, int b)
    {
        if ((uint)a > MaxCount || (uint)b > MaxCount)
            return a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture);
        fractions ??= new string[MaxCount + 1][];
        var row = fractions[a] ??= new string[MaxCount + 1];
        return row[b] ??= a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes every "a/b" with a in 1 .. <paramref name="maxA"/> and b in 1 .. <paramref name="maxB"/> before a race needs it.</summary>
    public static void Prepare(int maxA, int maxB)
    {
        for (int a = 1; a <= maxA; a++)
            for (int b = 1; b <= maxB; b++) Fraction(a, b);
        // The clock and record tables too: made lazily they cost 350 KB in the frame of the first lap end.
        Table(ref clock, ClockFormat);
        Table(ref record, RecordFormat);
    }

    /// <summary>Whole minutes and seconds, hours and fractions dropped: "02:05" for 3725 s. Below 0 reads "00:00".</summary>
    public static string Clock(float seconds) => Table(ref clock, ClockFormat)[SecondOfHour(seconds)];

    /// <summary>The lap record the same way: "02m:05s".</summary>
    public static string Record(float seconds) => Table(ref record, RecordFormat)[SecondOfHour(seconds)];

    const string ClockFormat = "{0:D2}:{1:D2}", RecordFormat = "{0:D2}m:{1:D2}s";

    static int SecondOfHour(float seconds)
    {
        if (!(seconds > 0f)) return 0; // NaN too
        double whole = Math.Floor((double)seconds);
        return (int)(whole % SecondsPerHour);
    }

    static string[] Table(ref string[]? table, string format)
    {
        if (table != null) return table;
        var t = new string[SecondsPerHour];
        for (int s = 0; s < SecondsPerHour; s++)
            t[s] = string.Format(CultureInfo.InvariantCulture, format, s / 60, s % 60);
        table = t;
        return t;
    }
}
