namespace MotoCircuit.Game.ads;

/// <summary>Plays a rewarded video: <c>watched</c> once it has been seen to the end, nothing when the player refuses it.</summary>
public interface IRewardedSource
{
    void Play(Action watched);
}

/// <summary>
/// Where every watch button asks for a rewarded video. With no source (the ads turned off, or a
/// build without them) the screen's no-video handler answers at once and nothing is granted.
/// </summary>
public static class RewardedVideo
{
    public static IRewardedSource? source;

    public static void Request(Action watched, Action noVideo)
    {
        if (source == null) noVideo();
        else source.Play(watched);
    }
}
