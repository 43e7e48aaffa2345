using Kavarix.Engine.Media;

namespace Kavarix.Engine.Platform;

/// <summary>Sound output. Without an audio device everything here is silently ignored.</summary>
public interface IAudio
{
    /// <summary>Silences sound effects and music (the settings' sound switch).</summary>
    bool Muted { get; set; }

    void Play(Sound sound, float volume = 1f);

    void PlayMusic(Sound music, float volume = 0.4f);

    void StopMusic();
}
