namespace Roofline.Platform;

/// <summary>The trigger volumes one mover or body overlaps, step to step.</summary>
internal sealed class TriggerContacts
{
    public List<Collider> Previous = new();
    public List<Collider> Current = new();
    /// <summary>Triggers a move passed through since the last step.</summary>
    public readonly List<Collider> PassedThrough = new();
    public void Clear()
    {
        Previous.Clear();
        Current.Clear();
        PassedThrough.Clear();
    }

    public void Forget(Collider c)
    {
        Previous.Remove(c);
        PassedThrough.Remove(c);
    }

    /// <summary>This step's overlaps become the previous ones.</summary>
    public void Swap()
    {
        (Previous, Current) = (Current, Previous);
        Current.Clear();
    }

    public void NotePassed(Collider c)
    {
        for (int i = 0; i < PassedThrough.Count; i++) if (PassedThrough[i] == c) return;
        PassedThrough.Add(c);
    }
}
