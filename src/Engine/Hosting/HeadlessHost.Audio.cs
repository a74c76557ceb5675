namespace MotoCircuit.Engine;

public sealed partial class HeadlessHost
{
    // Fraction of an output frame owed from earlier frames, so 1/60 s frames pull 735 frames
    // each on average rather than drifting.
    double audioFramesOwed;

    /// <summary>
    /// False for a run nobody listens to (the race runner): sounds still start, advance and end
    /// on time, but no sample is mixed.
    /// </summary>
    public bool mixAudio = true;

    /// <summary>The headless audio device: after each frame the mixer runs for that frame's wall time into a null sink.</summary>
    partial void AfterFrameSystems()
    {
        audioFramesOwed += FrameTime * (double)AudioMixer.OutputRate;
        int frames = (int)audioFramesOwed;
        audioFramesOwed -= frames;
        if (mixAudio) AudioMixer.MixToNullSink(frames);
        else AudioMixer.AdvanceUnheard(frames);
    }
}
