namespace Zingaro.Engine;

/// <summary>Sound output. The window backend plays through the sound device; headless is silent.</summary>
public interface IAudio
{
    /// <summary>Plays a clip once at a volume (0..1) scaled by <see cref="MasterVolume"/>.</summary>
    void PlayOneShot(string clip, float volume = 1f);
    /// <summary>Starts looping music (replacing what played before); null stops it.</summary>
    void PlayMusic(string clip, float volume = 1f);
    void StopMusic();
    void SetMusicVolume(float volume);
    float MasterVolume { get; set; }
    bool IsAvailable { get; }
}

/// <summary>Silent audio that records what it was asked to play (for tests).</summary>
public sealed class NullAudio : IAudio
{
    public readonly List<(string clip, float volume)> Played = new();
    public string Music;
    public float MusicVolume;
    public float MasterVolume { get; set; } = 1f;
    public bool IsAvailable => false;
    public void PlayOneShot(string clip, float volume = 1f) { if (Played.Count < 10000) Played.Add((clip, volume)); }
    public void PlayMusic(string clip, float volume = 1f) { Music = clip; MusicVolume = volume; }
    public void StopMusic() => Music = null;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
}
