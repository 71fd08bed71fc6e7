using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Where gameplay plays its sounds. The sound controller (with its clips, volumes and the
/// sound-off setting) takes this over when it lands; until then clips go straight to the scene's
/// audio by name ("bubble_pop1", "bubble_fall", …).
/// </summary>
public static class GameSound
{
    static readonly Dictionary<string, float> LastPlayed = new();

    static GameSound() => Scene.OnNewWorld += _ => LastPlayed.Clear();

    public static void Play(string clip, float volume = 1f)
    {
        var scene = Scene.Current;
        if (scene == null || string.IsNullOrEmpty(clip)) return;
        try { scene.Audio?.PlayOneShot(clip, volume); }
        catch (Exception e) { Log.Error($"sound '{clip}' failed: {e.Message}"); }
    }

    /// <summary>Plays the clip unless it already played within the last <paramref name="minInterval"/> real seconds.</summary>
    public static void PlayLimited(string clip, float minInterval = 0.1f, float volume = 1f)
    {
        float now = Time.realtimeSinceStartup;
        if (LastPlayed.TryGetValue(clip, out float last) && now - last < minInterval) return;
        LastPlayed[clip] = now;
        Play(clip, volume);
    }
}
