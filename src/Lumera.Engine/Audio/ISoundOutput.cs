namespace Lumera.Engine;

/// <summary>Where sounds are heard: the machine's audio device, or nothing.</summary>
public interface ISoundOutput
{
    /// <summary>Plays the clip once at <paramref name="volume"/> (0 to 1), over whatever is playing already.</summary>
    public void Play(SoundClip clip, float volume);
}
