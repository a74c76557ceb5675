namespace MotoCircuit.Game.opponents;

/// <summary>
/// On a rider's collision body: the player's bike knocks the rider down at once; other riders
/// only on every second contact, so a brush in the pack does not floor both riders.
/// </summary>
public sealed class OppCollisionDetection : Behaviour
{
    public const string PlayerTag = "Player", OpponentTag = "OpponentBike";

    /// <summary>Parity of this body's contacts with other riders.</summary>
    public bool notFall;

    OpponentsBikeAI? rider;

    public override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.collider.gameObject.tag;
        if (tag == PlayerTag) Rider()?.On_Death();
        else if (tag == OpponentTag)
        {
            bool was = notFall;
            notFall = !notFall;
            if (was) Rider()?.On_Death();
        }
    }

    OpponentsBikeAI? Rider() => rider ??= transform.parent?.GetComponent<OpponentsBikeAI>();
}
