using Lumera.Engine;

/// <summary>
/// One game's live attribute-coloured components by dataset manager: once a frame, after the frame hooks, those of a manager
/// whose active attribute, bucket count or bucket boundaries changed since the last pass show their colours anew.
/// </summary>
/// <remarks>At rest a frame costs nothing per feature; each component shows its colour itself when it starts.</remarks>
public sealed class AttributeColoring
{
    private readonly Game game;
    private readonly Dictionary<DatasetManager, Colored> byManager = new(ReferenceEqualityComparer.Instance);
    private readonly List<DatasetManager> goneScratch = [];

    private AttributeColoring(Game game)
    {
        this.game = game;
        game.StartRoutine(passes());
    }

    public static AttributeColoring Of(Game game) => game.Services.Get(() => new AttributeColoring(game));

    public void Join(DatasetManager manager, AttributeColored member)
    {
        if (!byManager.TryGetValue(manager, out var colored))
        {
            colored = new Colored(manager);
            byManager[manager] = colored;
        }
        colored.Members.Add(member);
    }

    public void Leave(DatasetManager manager, AttributeColored member)
    {
        if (byManager.TryGetValue(manager, out var colored))
        {
            colored.Members.Remove(member);
        }
    }

    private System.Collections.IEnumerator passes()
    {
        while (true)
        {
            yield return null;
            pass();
        }
    }

    private void pass()
    {
        foreach (var colored in byManager.Values)
        {
            if (colored.Members.Count == 0)
            {
                goneScratch.Add(colored.Manager);
            }
            else if (colored.Changed())
            {
                foreach (var member in colored.Members)
                {
                    try
                    {
                        member.ApplyColor();
                    }
                    catch (Exception e)
                    {
                        game.Log.Exception(e);
                    }
                }
            }
        }
        goneScratch.ForEach(m => byManager.Remove(m));
        goneScratch.Clear();
    }

    /// <summary>A manager's coloured components and the colouring they show.</summary>
    private sealed class Colored
    {
        private string? attribute;
        private int buckets;
        private float[]? boundaries;

        public Colored(DatasetManager manager)
        {
            Manager = manager;
            Changed();
        }

        public DatasetManager Manager { get; }

        public HashSet<AttributeColored> Members { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>True when the manager colours otherwise than at the last call: everything a colour is worked out from.</summary>
        public bool Changed()
        {
            var quantiles = Manager.quantiles;
            if (Manager.activeAttribute == attribute && Manager.numberOfHistogramBuckets == buckets
                && (quantiles is null ? boundaries is null : boundaries is not null && quantiles.AsSpan().SequenceEqual(boundaries)))
            {
                return false;
            }
            attribute = Manager.activeAttribute;
            buckets = Manager.numberOfHistogramBuckets;
            boundaries = quantiles?.ToArray();
            return true;
        }
    }
}
