using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>The whoosh of a shown turn sign, a moment after the sign appears.</summary>
public sealed class arrowSound : Behaviour
{
    public const float Delay = 0.3f;

    Action? woosh;

    public override void OnEnable() => Invoke(woosh ??= Woosh, Delay);

    // A sign hidden before the whoosh is due stays silent.
    public override void OnDisable()
    {
        if (woosh != null) CancelInvoke(woosh);
    }

    void Woosh()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.arrowWooshPlay();
    }
}
