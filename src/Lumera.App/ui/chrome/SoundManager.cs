using Lumera.Engine;

/// <summary>The app's one sound player, kept across scene loads; a later copy removes itself.</summary>
public sealed class SoundManager : Component
{
    public SoundSource? audioSource;

    /// <summary>The first sound manager of the running game, or null.</summary>
    public static SoundManager? Instance => Game.Current is { } game ? SingletonInstances.Of(game).Find<SoundManager>() : null;

    /// <summary>Plays one of <paramref name="sounds"/>, chosen at random, once at <paramref name="volume"/>.</summary>
    public void Play(IReadOnlyList<SoundClip> sounds, float volume)
    {
        if (sounds.Count == 0 || audioSource is null)
        {
            return;
        }
        audioSource.PlayOneShot(sounds[Game.Random.Range(0, sounds.Count)], volume);
    }

    protected override void OnCreated()
    {
        if (!SingletonInstances.Of(Game).TryRegister(this))
        {
            SceneObject.Destroy();
        }
        Transform.SetParent(null);
        Game.Scenes.KeepAcrossLoads(SceneObject);
        audioSource = SceneObject.GetComponent<SoundSource>();
    }
}
