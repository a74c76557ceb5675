using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>The whoosh of a shown turn sign, a moment after the sign appears.</summary>
public sealed class arrowSound : Behaviour
{
    public const float Delay = 0.3f;

    // Made with the component: the sign first shows mid-race, and its Awake runs then.
    readonly Action woosh;

    public arrowSound() => woosh = Woosh;

    public override void OnEnable() => Invoke(woosh, Delay);

    // A sign hidden before the whoosh is due stays silent.
    public override void OnDisable() => CancelInvoke(woosh);

    void Woosh()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.arrowWooshPlay();
    }
}
