namespace Lumera.Engine;

/// <summary>An object's sound player: plays clips through the game's sound output, silently when there is none.</summary>
public sealed class SoundSource : Component
{
    /// <summary>Where the clips go; the backend's sound output unless set.</summary>
    public ISoundOutput? Output
    {
        get => field ?? Game.Backend as ISoundOutput;
        set;
    }

    public void PlayOneShot(SoundClip clip, float volume) => Output?.Play(clip, Math.Clamp(volume, 0f, 1f));
}
