namespace MotoCircuit.Engine;

/// <summary>A component the renderer keeps in a list while it exists.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The live components of one kind (renderers, cameras, lights), inactive ones included, so the
/// host walks a flat list each frame instead of the object tree. Removal swaps in the last entry.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    readonly List<T> items = new();

    public int Count => items.Count;

    public ReadOnlySpan<T> Span => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || items[i] != item) return;
        int last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            items[i].RegistryIndex = i;
        }
        items.RemoveAt(last);
        item.RegistryIndex = -1;
    }

    public void Clear()
    {
        foreach (var item in items) item.RegistryIndex = -1;
        items.Clear();
    }
}
