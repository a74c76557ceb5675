/*
 * Writes about 10,000 characters to a log whose device refuses them, closes it and logs once more;
 * with no assertion, the test passes if nothing throws.
 */
namespace MotoCircuit.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void ClosingALogOnAFullDiskDoesNotThrow()
    {
        // The kernel's always-full device: every write fails with "no space left".
        if (!File.Exists("/dev/full")) return;
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            Log.OpenAt("/dev/full");
            for (int i = 0; i < 100; i++) Log.Info(new string('x', 100));
            Log.CloseFile();
            Log.Info("after close");
        }
        finally
        {
            // Closes a second time after a normal run, so closing must also work with no file
            // open.
            Log.CloseFile();
            Log.EchoToStderr = echo;
        }
    }
}
