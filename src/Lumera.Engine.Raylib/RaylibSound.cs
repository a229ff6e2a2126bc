using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Plays clips on the machine's audio device, opened at the first play; without a device every play stays silent, said once in the log.</summary>
internal sealed class RaylibSound : IDisposable
{
    private readonly Dictionary<SoundClip, Sound> loaded = [];
    private bool opened;
    private bool ready;

    public void Play(SoundClip clip, float volume, EngineLog log)
    {
        if (!opened)
        {
            opened = true;
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
            if (!ready)
            {
                log.Info("No audio device: sounds stay silent.");
            }
        }
        if (!ready || clip.Samples.Length == 0)
        {
            return;
        }
        if (!loaded.TryGetValue(clip, out var sound))
        {
            sound = load(clip);
            loaded[clip] = sound;
        }
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var sound in loaded.Values)
        {
            RL.UnloadSound(sound);
        }
        loaded.Clear();
        if (ready)
        {
            RL.CloseAudioDevice();
        }
        opened = false;
        ready = false;
    }

    private static unsafe Sound load(SoundClip clip)
    {
        var handle = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            // The sound keeps its own copy of the samples.
            return RL.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }
    }
}
