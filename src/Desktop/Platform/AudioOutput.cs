using Rl = Raylib_cs.Raylib;
using AudioStream = Raylib_cs.AudioStream;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Plays the engine's mixer through the sound device: a 44.1 kHz float stereo stream refilled on
/// the main thread after each frame. Without a device (or muted) the mixer runs into a null sink
/// for the frame's wall time, so sounds still end when they would have.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    const int BufferFrames = 2048;

    readonly bool device;
    AudioStream stream;
    readonly float[] buffer = new float[BufferFrames * 2];
    double owed;

    public bool Playing => device;

    public AudioOutput(bool mute)
    {
        // Nothing in the game reads the mixer's copy of the last seconds it played.
        AudioMixer.keepRecentOutput = false;
        if (mute)
        {
            Log.Info("audio: muted");
            return;
        }
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device, running silent");
            return;
        }
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Rl.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Log.Warning("audio: cannot open a stream, running silent");
            Rl.CloseAudioDevice();
            return;
        }
        device = true;
        Rl.PlayAudioStream(stream);
    }

    /// <summary>After each frame: refill what the device has played, or advance the mixer by <paramref name="frameSeconds"/>.</summary>
    public void Pump(float frameSeconds)
    {
        if (!device)
        {
            owed += frameSeconds * (double)AudioMixer.OutputRate;
            int frames = (int)owed;
            owed -= frames;
            AudioMixer.MixToNullSink(frames);
            return;
        }
        // Two buffers alternate; at most both are free after a long frame.
        for (int i = 0; i < 2 && Rl.IsAudioStreamProcessed(stream); i++)
        {
            AudioMixer.Mix(buffer);
            fixed (float* p = buffer) Rl.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!device) return;
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
    }
}
