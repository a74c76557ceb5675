/*
 * Splits the video reward into two calls: watchVideo only plays the button click, while
 * videoReward adds the cash and starts the delayed coin sound.
 */
using System.Collections;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.ads;

/// <summary>The watch-a-video pair that pays 1000 cash.</summary>
public sealed class gameInapVideo : Behaviour
{
    readonly WaitForSeconds coinDelay = new(0.4f);

    public void watchVideo()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    public void videoReward()
    {
        // Added before the coroutine starts, so the cash depends on neither the wait nor the
        // sound.
        Prefs.AddInt(PrefKeys.TotalCash, 1000);
        StartCoroutine(justForDelay());
    }

    public IEnumerator justForDelay()
    {
        yield return coinDelay;
        // Checked after the wait, since the sound service may go away during those 0.4 seconds.
        if (GameMusicSetter.Running) GameMusicSetter.instance!.coinPurPlay();
    }
}
