namespace Lumera.Engine;

/// <summary>Components in the order they were added; destroyed ones are dropped in one pass once they are as many as the rest.</summary>
/// <remarks>
/// Each pass over n entries follows at least n / 2 destroys since the last, so a destroy costs its own share of a pass and not
/// a pass over everything. Until then a destroyed component stays listed: every reader skips those.
/// </remarks>
internal sealed class ComponentList
{
    private readonly List<Component> items = [];
    private int destroyed;

    public int Count => items.Count;

    public IReadOnlyList<Component> Items => items;

    public void Add(Component component) => items.Add(component);

    /// <summary>Counts one listed component as destroyed.</summary>
    public void Destroyed()
    {
        destroyed++;
        if (destroyed * 2 >= items.Count)
        {
            items.RemoveAll(static c => c.IsDestroyed);
            destroyed = 0;
        }
    }

    public void CopyTo(Component[] array) => items.CopyTo(array);
}
