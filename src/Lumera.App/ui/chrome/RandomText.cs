using Lumera.Engine;

/// <summary>Shows one of its phrases, chosen at random, on its first frame.</summary>
public sealed class RandomText : Component
{
    public List<string> phrases = [];
    public TextView? text;

    protected override void OnFirstFrame()
    {
        if (text is not null && phrases.Count > 0)
        {
            text.Text = phrases[Game.Random.Range(0, phrases.Count)];
        }
    }
}
