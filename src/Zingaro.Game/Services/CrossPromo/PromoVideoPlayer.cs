using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// Plays a video file into a runtime texture, frame by frame at the clip's rate: the decoder
/// works ahead on its own thread and each frame takes at most the one frame that is due, so a
/// slow decoder shows a frame late rather than holding the game. Looping restarts the decoder.
/// A clip's sound track, when it has one and the volume is above 0, is written out as a WAV in
/// the data directory and streamed by the audio layer from the first frame on; the pictures wait
/// for it, so both start together.
/// </summary>
public sealed class PromoVideoPlayer : Behaviour
{
    public string url;
    public bool isLooping;
    public float volume = 1f;
    public RuntimeTexture targetTexture;
    /// <summary>Raised when a clip that does not loop has shown its last frame.</summary>
    public event Action loopPointReached;
    /// <summary>Raised once when the file cannot be played (no decoder, not a video).</summary>
    public event Action<string> errorReceived;

    /// <summary>Prefix of the sound files made for playing clips (deleted when play stops).</summary>
    public const string AudioFilePrefix = "promoaudio-";
    static int _audioSerial;

    FfmpegVideoStream _stream;
    double _clock, _nextFrameAt;
    bool _playing, _finished, _errored;
    Task<bool> _audio;
    string _audioPath;
    bool _audioOn, _soundSettled;

    public bool IsSoundPlaying => _audioOn;

    static readonly HashSet<string> InUse = new(StringComparer.Ordinal);

    /// <summary>Whether a playing clip's sound comes from this file.</summary>
    public static bool IsInUse(string path) => InUse.Contains(Path.GetFullPath(path));

    public bool isPrepared => _stream != null && _stream.IsPrepared;
    public bool isPlaying => _playing;
    public int FramesShown { get; private set; }

    /// <summary>Starts decoding (the first frames come in the background).</summary>
    public void Prepare()
    {
        StopSound();
        _stream?.Dispose();
        _stream = string.IsNullOrEmpty(url) ? null : FfmpegVideoStream.Open(url, targetTexture?.Width ?? 0, targetTexture?.Height ?? 0);
        _clock = 0; _nextFrameAt = 0; _finished = false; _errored = false;
    }

    public void Play()
    {
        if (_stream == null) Prepare();
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _stream?.Dispose();
        _stream = null;
        StopSound();
    }

    protected override void OnDestroy() => Stop();
    protected override void OnDisable() => Stop();

    /// <summary>Whether this play wants the clip's sound and the audio layer can stream it.</summary>
    bool WantsSound => volume > 0f && _stream?.Info?.HasAudio == true && Scene?.Audio is IFileAudio && Scene.Audio.IsAvailable;

    void StartSoundExtraction()
    {
        _audioPath = Path.GetFullPath(Path.Combine(Framework.Utility.GetSavePath(), $"{AudioFilePrefix}{++_audioSerial}.wav"));
        InUse.Add(_audioPath);
        _audio = FfmpegVideoStream.ExtractAudioAsync(url, _audioPath);
    }

    void StopSound()
    {
        if (_audioOn && Scene?.Audio is IFileAudio files) files.StopFile();
        _audioOn = false;
        _soundSettled = false;
        var path = _audioPath;
        var pending = _audio;
        _audio = null;
        _audioPath = null;
        if (path == null) return;
        InUse.Remove(path);
        if (pending == null || pending.IsCompleted) DeleteQuietly(path);
        else pending.ContinueWith(_ => DeleteQuietly(path), TaskScheduler.Default);
    }

    static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warn($"video: cannot delete {Path.GetFileName(path)}: {e.Message}"); }
    }

    protected override void Update()
    {
        if (!_playing || _stream == null) return;
        if (_stream.Failed)
        {
            if (!_errored)
            {
                _errored = true;
                _playing = false;
                try { errorReceived?.Invoke(_stream.Error); } catch (Exception e) { Log.Error("video: an error listener failed: " + e); }
            }
            return;
        }
        if (_stream.Info == null) return; // still probing
        if (_audio == null && WantsSound) StartSoundExtraction();
        if (_audio != null && !_soundSettled)
        {
            if (!_audio.IsCompleted) return; // the pictures wait for the sound
            _soundSettled = true;
            if (_audio.Result && Scene.Audio is IFileAudio files && files.PlayFile(_audioPath, volume, isLooping)) _audioOn = true;
            else
            {
                Log.Warn("video: the clip's sound cannot be played; the pictures go on alone");
                InUse.Remove(_audioPath);
                DeleteQuietly(_audioPath);
                _audioPath = null;
            }
        }
        _clock += Scene.Time.UnscaledDeltaTime;
        if (_clock >= _nextFrameAt && _stream.TryTakeFrame(out var frame))
        {
            if (targetTexture != null && targetTexture.Width == _stream.Width && targetTexture.Height == _stream.Height)
                targetTexture.SetPixels(frame);
            else Log.Warn("video: the target picture does not match the clip; frame dropped");
            _stream.Recycle(frame);
            FramesShown++;
            _nextFrameAt = Math.Max(_nextFrameAt + 1.0 / _stream.Info.FrameRate, _clock - 0.25);
        }
        if (_stream.Ended && !_finished)
        {
            if (isLooping)
            {
                // the decoder starts over; a sound stream loops by itself
                _stream.Dispose();
                _stream = FfmpegVideoStream.Open(url, targetTexture?.Width ?? 0, targetTexture?.Height ?? 0);
                _clock = 0; _nextFrameAt = 0;
                return;
            }
            _finished = true;
            _playing = false;
            StopSound();
            try { loopPointReached?.Invoke(); } catch (Exception e) { Log.Error("video: an end listener failed: " + e); }
        }
    }

    /// <summary>The clip's frame size once probed, else zero.</summary>
    public (int width, int height) FrameSize => _stream?.Info == null ? (0, 0) : (_stream.Width, _stream.Height);
}
