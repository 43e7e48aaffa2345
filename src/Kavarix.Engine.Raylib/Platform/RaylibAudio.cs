/*
 * Plays engine sounds through raylib, uploading the samples on first use and caching the result by
 * engine sound. Music is a single remembered sound that Update starts again whenever it is not
 * playing. Open has to find a device first: until then nothing sounds, but PlayMusic still
 * remembers its track and a later Update starts it.
 */
using Kavarix.Engine.Platform;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using EngineSound = Kavarix.Engine.Media.Sound;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Sound through the audio device. Without a device (a server, CI) every call is quietly ignored.</summary>
public sealed class RaylibAudio(ILogger log) : IAudio, IDisposable
{
    private readonly Dictionary<EngineSound, Sound> loaded = [];
    private EngineSound? music;
    private float musicVolume;
    private bool muted;

    public bool IsAvailable { get; private set; }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            // Only music is cut off; effects already sounding play out. The track stays
            // remembered, so the first Update after unmuting starts it from the beginning.
            if (muted && IsAvailable && music is not null && loaded.TryGetValue(music, out var playing))
            {
                RL.StopSound(playing);
            }
        }
    }

    /// <summary>Opens the audio device; call after the window exists.</summary>
    public void Open()
    {
        if (IsAvailable)
        {
            return;
        }

        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            log.LogInformation("No audio device; the game runs without sound");
        }
    }

    public void Play(EngineSound sound, float volume = 1f)
    {
        if (muted || !IsAvailable)
        {
            return;
        }

        var s = Load(sound);
        // The cached sound keeps its last volume, so it is set before each play. Playing a sound
        // that is still sounding restarts it instead of overlapping.
        RL.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        RL.PlaySound(s);
    }

    public void PlayMusic(EngineSound music, float volume = 0.4f)
    {
        // Must run before the field is overwritten, since StopMusic finds the old track through
        // it.
        StopMusic();
        this.music = music;
        musicVolume = Math.Clamp(volume, 0, 1);
        Update();
    }

    public void StopMusic()
    {
        if (music is not null && IsAvailable && loaded.TryGetValue(music, out var playing))
        {
            RL.StopSound(playing);
        }

        music = null;
    }

    /// <summary>Called every frame: restarts the music loop when it ends.</summary>
    public void Update()
    {
        if (music is null || muted || !IsAvailable)
        {
            return;
        }

        var s = Load(music);
        if (!RL.IsSoundPlaying(s))
        {
            RL.SetSoundVolume(s, musicVolume);
            RL.PlaySound(s);
        }
    }

    public void Dispose()
    {
        if (!IsAvailable)
        {
            return;
        }

        // Sounds are released while the device is still open, then the device is closed.
        foreach (var s in loaded.Values)
        {
            RL.UnloadSound(s);
        }

        loaded.Clear();
        RL.CloseAudioDevice();
        IsAvailable = false;
    }

    private unsafe Sound Load(EngineSound sound)
    {
        if (loaded.TryGetValue(sound, out var s))
        {
            return s;
        }

        // Pinned so the collector cannot move the samples while raylib copies them. With one
        // channel the array length is the frame count: 44100 samples at 44100 Hz last one second.
        fixed (float* samples = sound.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)sound.Samples.Length,
                SampleRate = (uint)sound.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            s = RL.LoadSoundFromWave(wave);
        }

        loaded[sound] = s;
        return s;
    }
}
