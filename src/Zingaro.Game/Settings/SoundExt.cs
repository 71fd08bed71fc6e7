using Zingaro.Engine;

namespace Zingaro.Game.Settings;

/// <summary>
/// Where the game plays its sounds: <c>SoundExt.PlaySound(SoundController.I.common_button)</c>.
/// Never throws; a failure is logged and the sound is skipped.
/// </summary>
public static class SoundExt
{
    /// <summary>Shortest gap between two plays of a rate-limited sound (bubble_fall, charging_Booster_max).</summary>
    public const float RepeatDelay = 0.1f;

    public static void PlaySound(SoundInfo t) => Safe(() => SoundController.I.PlaySoundEffect(t), t);

    /// <summary>Plays t unless it last played less than <paramref name="delay"/> seconds ago.</summary>
    public static void PlaySoundOne(SoundInfo t, float delay) => Safe(() => SoundController.I.PlaySoundOne(t, delay), t);

    /// <summary>Stops every effect player that holds t's clip.</summary>
    public static void StopSoundOne(SoundInfo t) => Safe(() => SoundController.I.StopSoundEffect(t), t);

    /// <summary>Makes t the background music, looped.</summary>
    public static void PlayMusicLoop(SoundInfo t) => Safe(() => SoundController.I.PlayBackgroundMusic(t), t);

    /// <summary>
    /// Plays a slot by name (for code that names its sounds); bubble_fall and charging_Booster_max
    /// keep their rate limit.
    /// </summary>
    public static void PlaySound(string slot)
    {
        Safe(() =>
        {
            var c = SoundController.I;
            var info = c.GetSlot(slot);
            if (info == null) return;
            if (info == c.bubble_fall || info == c.charging_Booster_max) c.PlaySoundOne(info, RepeatDelay);
            else c.PlaySoundEffect(info);
        }, null);
    }

    /// <summary>A slot by name, rate-limited to one play per <paramref name="delay"/> seconds.</summary>
    public static void PlaySoundOne(string slot, float delay)
    {
        Safe(() =>
        {
            var info = SoundController.I.GetSlot(slot);
            if (info != null) SoundController.I.PlaySoundOne(info, delay);
        }, null);
    }

    static void Safe(Action a, SoundInfo t)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"sound '{t}' failed: {e}"); }
    }
}
