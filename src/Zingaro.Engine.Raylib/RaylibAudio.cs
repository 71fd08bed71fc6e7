using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Sound through the machine's sound device. Clips are WAV files under assets/Sounds, loaded the
/// first time they are asked for. One-shots play on a few voices each, so that rapid repeats
/// (pops in a chain) overlap instead of cutting each other off; music streams and loops.
/// Without a sound device everything here is silent and nothing fails.
/// </summary>
public sealed class RaylibAudio : IAudio, IFileAudio, IDisposable
{
    public const int VoicesPerClip = 4;

    sealed class Clip
    {
        public Sound Source;
        public Sound[] Voices;
        public int Next;
    }

    readonly bool _ready;
    readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    readonly string _folder;
    Music _music;
    bool _hasMusic;
    string _musicName;
    float _musicVolume = 1f;
    float _master = 1f;

    /// <param name="soundsDirectory">Folder of the WAV files (assets/Sounds when null).</param>
    public RaylibAudio(string soundsDirectory = null)
    {
        _folder = soundsDirectory ?? Path.Combine(Device.AssetsDirectory, "Sounds");
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warn("audio: " + e.Message);
            _ready = false;
        }
        if (!_ready) Log.Info("audio: no sound device, running silent");
    }

    public bool IsAvailable => _ready;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (_hasMusic) Raylib.SetMusicVolume(_music, _musicVolume * _master);
        }
    }

    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (!_ready || string.IsNullOrEmpty(clip) || _master <= 0f || volume <= 0f) return;
        var c = GetClip(clip);
        if (c == null) return;
        // a free voice if there is one, else the one that started longest ago
        Sound voice = c.Voices[c.Next];
        for (int i = 0; i < c.Voices.Length; i++)
        {
            int k = (c.Next + i) % c.Voices.Length;
            if (!Raylib.IsSoundPlaying(c.Voices[k])) { voice = c.Voices[k]; c.Next = k; break; }
        }
        c.Next = (c.Next + 1) % c.Voices.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f) * _master);
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(string clip, float volume = 1f)
    {
        if (string.IsNullOrEmpty(clip)) { StopMusic(); return; }
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (!_ready) return;
        if (_hasMusic && _musicName == clip)
        {
            Raylib.SetMusicVolume(_music, _musicVolume * _master);
            return;
        }
        StopMusic();
        string path = PathOf(clip);
        if (path == null) return;
        var m = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(m))
        {
            if (_missing.Add(clip)) Log.Warn($"audio: cannot stream '{clip}' ({path})");
            return;
        }
        m.Looping = true;
        _music = m; _hasMusic = true; _musicName = clip;
        Raylib.SetMusicVolume(_music, _musicVolume * _master);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _hasMusic = false;
        _musicName = null;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_hasMusic) Raylib.SetMusicVolume(_music, _musicVolume * _master);
    }

    /// <summary>Feeds the music stream and the file stream; the host calls it once per frame.</summary>
    public void Update()
    {
        if (_hasMusic) Raylib.UpdateMusicStream(_music);
        if (_hasFile) Raylib.UpdateMusicStream(_file);
    }

    // ---- a file the game made (a promotion's sound) ----------------------------------------------

    Music _file;
    bool _hasFile;

    public bool IsFilePlaying => _hasFile && Raylib.IsMusicStreamPlaying(_file);

    public bool PlayFile(string path, float volume, bool loop)
    {
        StopFile();
        if (!_ready || string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        var m = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(m))
        {
            Log.Warn($"audio: cannot stream {Path.GetFileName(path)}");
            return false;
        }
        m.Looping = loop;
        _file = m; _hasFile = true;
        Raylib.SetMusicVolume(_file, Math.Clamp(volume, 0f, 1f) * _master);
        Raylib.PlayMusicStream(_file);
        return true;
    }

    public void StopFile()
    {
        if (!_hasFile) return;
        Raylib.StopMusicStream(_file);
        Raylib.UnloadMusicStream(_file);
        _hasFile = false;
    }

    Clip GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        if (_missing.Contains(name)) return null;
        string path = PathOf(name);
        if (path == null) return null;
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s))
        {
            _missing.Add(name);
            Log.Warn($"audio: cannot load '{name}' ({path})");
            return null;
        }
        c = new Clip { Source = s, Voices = new Sound[VoicesPerClip] };
        c.Voices[0] = s;
        for (int i = 1; i < VoicesPerClip; i++) c.Voices[i] = Raylib.LoadSoundAlias(s);
        _clips[name] = c;
        return c;
    }

    /// <summary>Full path of a clip's WAV, or null (logged once per clip) when there is none.</summary>
    string PathOf(string name)
    {
        string path = null;
        if (!name.Contains("..") && !Path.IsPathRooted(name))
            path = Path.Combine(_folder, name + ".wav");
        if (path != null && File.Exists(path)) return path;
        if (_missing.Add(name)) Log.Warn($"audio: no sound file for '{name}' ({path ?? "bad name"}), silent");
        return null;
    }

    public void Dispose()
    {
        if (!_ready) return;
        StopMusic();
        StopFile();
        foreach (var c in _clips.Values)
        {
            for (int i = 1; i < c.Voices.Length; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
