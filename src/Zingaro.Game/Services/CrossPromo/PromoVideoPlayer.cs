using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// Plays a video file into a runtime texture, frame by frame at the clip's rate: the decoder
/// works ahead on its own thread and each frame takes at most the one frame that is due, so a
/// slow decoder shows a frame late rather than holding the game. Looping restarts the decoder.
/// The promotion clips carry no sound track; a clip's sound is not played.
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

    FfmpegVideoStream _stream;
    double _clock, _nextFrameAt;
    bool _playing, _finished, _errored;

    public bool isPrepared => _stream != null && _stream.IsPrepared;
    public bool isPlaying => _playing;
    public int FramesShown { get; private set; }

    /// <summary>Starts decoding (the first frames come in the background).</summary>
    public void Prepare()
    {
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
    }

    protected override void OnDestroy() => Stop();
    protected override void OnDisable() { _stream?.Dispose(); _stream = null; _playing = false; }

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
            if (isLooping) { Prepare(); return; }
            _finished = true;
            _playing = false;
            try { loopPointReached?.Invoke(); } catch (Exception e) { Log.Error("video: an end listener failed: " + e); }
        }
    }

    /// <summary>The clip's frame size once probed, else zero.</summary>
    public (int width, int height) FrameSize => _stream?.Info == null ? (0, 0) : (_stream.Width, _stream.Height);
}
