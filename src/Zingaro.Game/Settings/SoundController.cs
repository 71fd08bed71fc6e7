using System.Reflection;
using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Game.Settings;

/// <summary>
/// Plays the background music and the sound effects, and owns the player's music, sound and
/// vibration switches (kept in the key-value store). One per scene, reached through <see cref="I"/>.
/// The sound slots are filled from the sound catalogue when the controller is created.
/// </summary>
public sealed class SoundController : Behaviour
{
    public const string KeyMusic = "IsMusicOn";
    public const string KeySound = "IsSoundOn";
    public const string KeyVibration = "IsVibration";

    // ---- the instance ----------------------------------------------------------------------------

    static SoundController _instance;
    bool _autoCreated;

    /// <summary>
    /// The controller of the current scene. When nothing has made one yet, one is created on a
    /// node named "SoundController" so that a sound request never fails for want of it.
    /// </summary>
    public static SoundController I
    {
        get
        {
            if (_instance != null && _instance.Node != null && !_instance.Node.IsDestroyed) return _instance;
            _instance = null;
            var scene = Scene.Current;
            if (scene == null) return Inert;
            var node = new Node("SoundController");
            var c = new SoundController { _autoCreated = true };
            node.AddComponent(c); // Awake stores it in _instance
            return c;
        }
    }

    /// <summary>True when a controller exists (without creating one).</summary>
    public static bool HasInstance => _instance != null && _instance.Node != null && !_instance.Node.IsDestroyed;

    /// <summary>Stand-in used when there is no scene at all: empty slots, plays nothing.</summary>
    static SoundController _inert;
    static SoundController Inert => _inert ??= new SoundController();

    static SoundController() => Scene.OnNewWorld += _ =>
    {
        _instance = null;
        _loaded = false;
    };

    // ---- the settings ---------------------------------------------------------------------------

    static bool _isSoundOn = true, _isMusicOn = true, _isVibration = true;
    static bool _loaded;

    /// <summary>Reads the three switches from the store the first time they are needed in a world.</summary>
    static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _isMusicOn = Prefs.GetInt(KeyMusic, 1) == 1;
        _isSoundOn = Prefs.GetInt(KeySound, 1) == 1;
        _isVibration = Prefs.GetInt(KeyVibration, 1) == 1;
    }

    public static bool IsMusicOn
    {
        get { EnsureLoaded(); return _isMusicOn; }
        set
        {
            EnsureLoaded();
            _isMusicOn = value;
            if (HasInstance)
            {
                if (value) _instance.PlayBackgroundMusic(null);
                else _instance.StopBackgroundMusic();
            }
            Prefs.SetInt(KeyMusic, value ? 1 : 0);
        }
    }

    /// <summary>Turning sound off lets effects that are playing finish; it only keeps new ones from starting.</summary>
    public static bool IsSoundOn
    {
        get { EnsureLoaded(); return _isSoundOn; }
        set
        {
            EnsureLoaded();
            _isSoundOn = value;
            Prefs.SetInt(KeySound, value ? 1 : 0);
        }
    }

    public static bool IsVibration
    {
        get { EnsureLoaded(); return _isVibration; }
        set
        {
            EnsureLoaded();
            _isVibration = value;
            Prefs.SetInt(KeyVibration, value ? 1 : 0);
        }
    }

    // ---- players --------------------------------------------------------------------------------

    readonly List<AudioPlayer> _backgroundSource = new();
    AudioPlayer _currentBackgroundSource;
    SoundInfo _curBackgroundMusic = new();
    readonly List<AudioPlayer> _audioSources = new();

    /// <summary>Time (real seconds since the scene began) at which each rate-limited sound last played.</summary>
    public readonly Dictionary<SoundInfo, float> playOneDict = new();

    /// <summary>The player of the current music (the lucky spin lowers its volume while the wheel turns).</summary>
    public AudioPlayer currentBackgroundSource => _currentBackgroundSource;
    public SoundInfo CurrentBackgroundMusic => _curBackgroundMusic;
    public IReadOnlyList<AudioPlayer> MusicPlayers => _backgroundSource;
    public IReadOnlyList<AudioPlayer> EffectPlayers => _audioSources;

    // ---- sound slots (filled from the catalogue) -------------------------------------------------

    public SoundInfo menu = new();
    public SoundInfo common_button = new();
    public SoundInfo popup_in = new();
    public SoundInfo popup_out = new();
    public SoundInfo common_getcoin = new();
    public SoundInfo play_ready = new();
    public SoundInfo bubble_shoot = new();
    public SoundInfo bubble_bounce = new();
    public SoundInfo bubble_join = new();
    public SoundInfo bubble_pop1 = new();
    public SoundInfo bubble_fall = new();
    public SoundInfo bubble_switch = new();
    public SoundInfo item_fire = new();
    public SoundInfo item_rainbow = new();
    public SoundInfo item_lightning = new();
    public SoundInfo item_firecracker = new();
    public SoundInfo item_rainbow_paint = new();
    public SoundInfo bubble_lightning = new();
    public SoundInfo bubble_beam = new();
    public SoundInfo clear_bubbles1 = new();
    public SoundInfo clear_bubbles2 = new();
    public SoundInfo clear_bubbles3 = new();
    public SoundInfo clear_bubbles4 = new();
    public SoundInfo clear_bubbles5 = new();
    public SoundInfo clear_bubbles6 = new();
    public SoundInfo charging_Booster_max = new();
    public SoundInfo play_star1 = new();
    public SoundInfo clear_star1 = new();
    public SoundInfo clear_star2 = new();
    public SoundInfo clear_star3 = new();
    public SoundInfo play_clear = new();
    public SoundInfo play_progress = new();
    public SoundInfo clear_gift = new();
    public SoundInfo play_10move = new();
    public SoundInfo popup_outofmoves = new();
    public SoundInfo play_fail = new();
    public SoundInfo reward_spin = new();
    public SoundInfo reward_get = new();

    static readonly Dictionary<string, FieldInfo> SlotFields = typeof(SoundController)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SoundInfo))
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Names of every sound slot.</summary>
    public static IEnumerable<string> SlotNames => SlotFields.Keys;

    /// <summary>The slot of that name, or null (logged) when there is none.</summary>
    public SoundInfo GetSlot(string name)
    {
        if (name != null && SlotFields.TryGetValue(name, out var f)) return (SoundInfo)f.GetValue(this);
        Log.Warn($"no sound slot '{name}'");
        return null;
    }

    /// <summary>The clear_bubbles1 … clear_bubbles6 slots in order (one is picked at random per burst).</summary>
    public SoundInfo[] ClearBubbles => new[] { clear_bubbles1, clear_bubbles2, clear_bubbles3, clear_bubbles4, clear_bubbles5, clear_bubbles6 };

    /// <summary>Copies clip, volume and length from the catalogue into the slots (the slot objects stay the same).</summary>
    public void FillSlots(IReadOnlyDictionary<string, SoundInfo> catalogue)
    {
        bool report = catalogue != null && catalogue.Count > 0; // an absent catalogue was reported once already
        foreach (var (name, field) in SlotFields)
        {
            var slot = (SoundInfo)field.GetValue(this);
            if (slot == null) field.SetValue(this, slot = new SoundInfo());
            if (catalogue != null && catalogue.TryGetValue(name, out var src))
            {
                slot.Clip = src.Clip;
                slot.Volume = src.Volume;
                slot.Length = src.Length;
            }
            else if (report) Log.Warn($"sound slot '{name}' is not in the sound catalogue; it stays silent");
        }
        if (catalogue != null)
            foreach (var name in catalogue.Keys)
                if (!SlotFields.ContainsKey(name)) Log.Warn($"sound catalogue entry '{name}' has no slot");
    }

    // ---- start-up -------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (HasInstance && _instance != this)
        {
            var old = _instance;
            Log.Info("a second sound controller was created; the new one takes over");
            if (old._autoCreated) old.Node.Destroy();
        }
        _instance = this;
        FillSlots(SoundCatalogue.Load());

        // through the setters, so the values are written back to the store
        IsMusicOn = Prefs.GetInt(KeyMusic, 1) == 1;
        IsSoundOn = Prefs.GetInt(KeySound, 1) == 1;
        IsVibration = Prefs.GetInt(KeyVibration, 1) == 1;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- music ----------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="sound"/> the current music (null: the current one) and starts it from its beginning.</summary>
    public void PlayBackgroundMusic(SoundInfo sound)
    {
        if (Node == null) return;
        if (sound != null) _curBackgroundMusic = sound;

        if (_currentBackgroundSource != null) _currentBackgroundSource.Stop();

        AudioPlayer player = null;
        foreach (var p in _backgroundSource)
            if (!p.IsPlaying) { player = p; break; }
        if (player == null)
        {
            player = new Node("bgSound", Node).AddComponent<AudioPlayer>();
            player.Loop = true;
            _backgroundSource.Add(player);
        }
        _currentBackgroundSource = player;

        player.Clip = _curBackgroundMusic.Clip;
        player.Length = _curBackgroundMusic.Length;
        // The volume is set before the start so that music that is off never sounds for a moment.
        player.Volume = IsMusicOn ? _curBackgroundMusic.PlayVolume : 0f;
        player.Play();
    }

    public void StopBackgroundMusic()
    {
        if (_currentBackgroundSource != null) _currentBackgroundSource.Stop();
    }

    // ---- effects --------------------------------------------------------------------------------

    public void PlaySoundEffect(SoundInfo sound)
    {
        if (!IsSoundOn || Node == null) return;
        if (sound == null) { Log.Warn("sound effect requested without a sound"); return; }
        if (string.IsNullOrEmpty(sound.Clip)) return;

        AudioPlayer player = null;
        foreach (var p in _audioSources)
            if (!p.IsPlaying) { player = p; break; }
        if (player == null)
        {
            player = new Node("sfx", Node).AddComponent<AudioPlayer>();
            _audioSources.Add(player);
        }
        player.Clip = sound.Clip;
        player.Length = sound.Length;
        player.Volume = sound.PlayVolume;
        player.Play();
    }

    /// <summary>Stops every effect player that holds the sound's clip.</summary>
    public void StopSoundEffect(SoundInfo sound)
    {
        if (sound?.Clip == null) return;
        foreach (var p in _audioSources)
            if (p.Clip == sound.Clip) p.Stop();
    }

    /// <summary>Plays the sound unless it last played less than <paramref name="delay"/> seconds ago; the time is kept even with sound off.</summary>
    public void PlaySoundOne(SoundInfo sound, float delay)
    {
        if (sound == null) { Log.Warn("rate-limited sound requested without a sound"); return; }
        float now = Scene?.Time.RealTime ?? Time.realtimeSinceStartup;
        if (playOneDict.TryGetValue(sound, out float last) && now - last < delay) return;
        playOneDict[sound] = now;
        PlaySoundEffect(sound);
    }
}
