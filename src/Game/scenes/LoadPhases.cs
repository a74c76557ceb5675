using System.Diagnostics;
using System.Text;

namespace MotoCircuit.Game.scenes;

/// <summary>Times the steps of a scene build and logs them on one line, to see where a load's time goes.</summary>
internal sealed class LoadPhases(string scene)
{
    readonly StringBuilder line = new();
    long last = Stopwatch.GetTimestamp();

    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        line.Append(line.Length == 0 ? "" : ", ").Append(phase).Append(' ')
            .Append(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        last = now;
    }

    public void Report() => Log.Info($"scene {scene} phases: {line}");
}
