namespace MotoCircuit.Engine.UI;

/// <summary>
/// One back-key release is used by the first screen that handles it: without this, one press
/// closes a dialog and the menu under it opens its quit dialog in the same frame.
/// </summary>
public static class UIBack
{
    static int takenFrame = -1;

    // A fresh engine counts frames from 0 again: a release taken in an earlier run must not count.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += () => takenFrame = -1;

    /// <summary>The back key was released this frame and no screen has used it yet.</summary>
    public static bool Released => Input.GetKeyUp(Input.BackKey) && takenFrame != Time.frameCount;

    /// <summary>True once this frame's release has been used.</summary>
    public static bool Taken => takenFrame == Time.frameCount;

    /// <summary>Uses this frame's release; false when another screen had it already (or there was none).</summary>
    public static bool Take()
    {
        if (!Released) return false;
        takenFrame = Time.frameCount;
        return true;
    }
}
