namespace Zingaro.Game.Settings;

/// <summary>
/// One sound of the game: the clip the audio backend plays (the sound file's name without its
/// extension, e.g. "bubble_pop1") and its volume. Every sound plays at <see cref="Volume"/> × 0.5.
/// Compared by reference: the rate limit keeps one entry per slot.
/// </summary>
public sealed class SoundInfo
{
    public string Clip;
    public float Volume = 1f;
    /// <summary>Length of the clip in seconds (0 = unknown); tells when an effect player is free again.</summary>
    public float Length;

    public SoundInfo() { }

    public SoundInfo(string clip, float volume = 1f, float length = 0f)
    {
        Clip = clip;
        Volume = volume;
        Length = length;
    }

    /// <summary>The volume the player is given.</summary>
    public float PlayVolume => Volume * 0.5f;

    public override string ToString() => Clip ?? "(none)";
}
