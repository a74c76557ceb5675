namespace MotoCircuit.Game.frontend;

/// <summary>A picture a camera films for a panel: the camera draws only while the picture is shown.</summary>
public sealed class FilmedPicture : Behaviour
{
    public Camera? film;

    public override void OnEnable()
    {
        if (film != null) film.enabled = true;
    }

    public override void OnDisable()
    {
        if (film != null && film.IsAlive) film.enabled = false;
    }
}
