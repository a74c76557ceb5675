namespace MotoCircuit.Game.frontend;

/// <summary>
/// Showing and hiding the front end's panels and marks. A panel of an unloaded scene is skipped,
/// not touched: present means alive.
/// </summary>
public static class Panels
{
    public static void Set(GameObject? panel, bool shown)
    {
        if (panel != null && panel.IsAlive) panel.SetActive(shown);
    }

    /// <summary>Shown by its own flag (the switcher's sense: a panel under a hidden one still counts).</summary>
    public static bool Shown(GameObject? panel) => panel != null && panel.IsAlive && panel.activeSelf;
}
