using Zingaro.Engine;

namespace Zingaro.Game.Settings;

/// <summary>
/// One audio player on a node, in front of the scene's <see cref="IAudio"/>. A looping player is
/// a music player: it drives the backend's single music channel. Any other player plays its clip
/// once and counts as playing until the clip's length (real seconds) has passed.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    /// <summary>The music player that holds the backend's music channel at the moment.</summary>
    static AudioPlayer _musicOwner;

    static AudioPlayer() => Scene.OnNewWorld += _ => _musicOwner = null;

    /// <summary>Assumed length of an effect whose file gave none.</summary>
    public const float UnknownLength = 0.5f;

    public string Clip;
    /// <summary>Seconds the clip lasts (0 = unknown).</summary>
    public float Length;
    public bool Loop;
    float _volume = 1f;
    float _busyUntil = -1f;
    bool _playing;

    IAudio Backend => (Scene ?? Scene.Current)?.Audio;
    float Now => (Scene ?? Scene.Current)?.Time.RealTime ?? 0f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Loop && _playing && _musicOwner == this) Call(a => a.SetMusicVolume(_volume));
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop) return true;
            if (Now < _busyUntil) return true;
            _playing = false;
            return false;
        }
    }

    /// <summary>Starts the clip from its beginning (music replaces what the channel played before).</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(Clip)) { Stop(); return; }
        if (Loop)
        {
            _musicOwner = this;
            _playing = true;
            Call(a => a.PlayMusic(Clip, _volume));
        }
        else
        {
            _playing = true;
            _busyUntil = Now + (Length > 0 ? Length : UnknownLength);
            Call(a => a.PlayOneShot(Clip, _volume));
        }
    }

    /// <summary>
    /// Stops the player. Music leaves the channel; an effect frees the player at once (the backend
    /// plays one-shots to their end, so the sound itself may ring out).
    /// </summary>
    public void Stop()
    {
        bool was = _playing;
        _playing = false;
        _busyUntil = -1f;
        if (Loop && was && _musicOwner == this)
        {
            _musicOwner = null;
            Call(a => a.StopMusic());
        }
    }

    void Call(Action<IAudio> action)
    {
        var audio = Backend;
        if (audio == null) return;
        try { action(audio); }
        catch (Exception e) { Log.Error($"audio player '{Node?.Name}' ({Clip}) failed: {e.Message}"); }
    }
}
