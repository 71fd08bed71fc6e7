using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>What ffprobe says about a clip.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

/// <summary>
/// Decodes a video file with the ffmpeg programs (Debian's ffmpeg package): ffprobe reads its
/// size and rate, ffmpeg writes raw RGBA frames to a pipe. Both are started with an argument list,
/// never through a shell, and the file path is passed after "-i" as one argument ("file:" in
/// front, so a name cannot be taken for an option or a protocol). A background thread reads the
/// frames into a short queue; the frame thread takes them without waiting.
/// </summary>
public sealed class FfmpegVideoStream : IDisposable
{
    /// <summary>Frames kept ready ahead of the one shown.</summary>
    public const int QueueFrames = 3;
    /// <summary>Largest side a promotion is decoded at.</summary>
    public const int MaxSide = 720;

    static bool? _available;
    static string _ffmpeg, _ffprobe;

    /// <summary>Whether ffmpeg and ffprobe are installed (looked up on PATH once).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (_available is bool known) return known;
            _ffmpeg = FindOnPath("ffmpeg");
            _ffprobe = FindOnPath("ffprobe");
            _available = _ffmpeg != null && _ffprobe != null;
            return _available.Value;
        }
    }

    static string FindOnPath(string name)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name + ".exe" } : new[] { name })
            {
                try
                {
                    string full = Path.Combine(dir, candidate);
                    if (File.Exists(full)) return full;
                }
                catch (Exception) { }
            }
        }
        return null;
    }

    readonly string _path;
    readonly BlockingCollection<byte[]> _frames = new(QueueFrames);
    readonly ConcurrentBag<byte[]> _spare = new();
    readonly CancellationTokenSource _stop = new();
    Process _process;
    volatile bool _ended, _failed;

    public VideoInfo Info { get; private set; }
    /// <summary>The size frames come out at (the clip's, shrunk to fit <see cref="MaxSide"/>).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsPrepared => Info != null && (_frames.Count > 0 || _ended);
    public bool Failed => _failed;
    public string Error { get; private set; }
    /// <summary>The decoder has written its last frame and every frame was taken.</summary>
    public bool Ended => _ended && _frames.Count == 0;

    readonly int _wantW, _wantH;

    FfmpegVideoStream(string path, int width, int height) { _path = path; _wantW = width; _wantH = height; }

    /// <summary>
    /// Starts probing and decoding on a background thread; never throws. Frames come out at
    /// <paramref name="width"/> × <paramref name="height"/> when given, else at the clip's size.
    /// </summary>
    public static FfmpegVideoStream Open(string path, int width = 0, int height = 0)
    {
        var s = new FfmpegVideoStream(path, width, height);
        if (!IsAvailable) { s.Fail("ffmpeg is not installed"); return s; }
        var thread = new Thread(s.Run) { IsBackground = true, Name = "video decoder" };
        thread.Start();
        return s;
    }

    void Fail(string why)
    {
        Error = why;
        _failed = true;
        _ended = true;
    }

    /// <summary>Size and rate of a clip; null (and why) when it has no video stream or cannot be read.</summary>
    public static VideoInfo Probe(string path, out string error)
    {
        error = null;
        if (!IsAvailable) { error = "ffprobe is not installed"; return null; }
        var info = new ProcessStartInfo(_ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", "file:" + path })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            var errTask = p.StandardError.ReadToEndAsync();
            string json = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10000)) { try { p.Kill(); } catch (Exception) { } error = "ffprobe took too long"; return null; }
            if (p.ExitCode != 0) { error = "not a video: " + errTask.Result.Trim(); return null; }
            using var doc = JsonDocument.Parse(json);
            int w = 0, h = 0; double fps = 0; bool audio = false;
            if (doc.RootElement.TryGetProperty("streams", out var streams))
                foreach (var st in streams.EnumerateArray())
                {
                    string type = st.TryGetProperty("codec_type", out var t) ? t.GetString() : "";
                    if (type == "audio") audio = true;
                    if (type != "video" || w > 0) continue;
                    w = st.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
                    h = st.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
                    fps = Rate(st, "avg_frame_rate");
                    if (fps <= 0) fps = Rate(st, "r_frame_rate");
                }
            double duration = 0;
            if (doc.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d))
                double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
            if (w <= 0 || h <= 0) { error = "no video stream"; return null; }
            if (fps <= 0 || fps > 120) fps = 30;
            return new VideoInfo(w, h, fps, duration, audio);
        }
        catch (Exception e)
        {
            error = "cannot probe: " + e.Message;
            return null;
        }
    }

    static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v)) return 0;
        var parts = (v.GetString() ?? "").Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) && b > 0) return a / b;
        return 0;
    }

    void Run()
    {
        try
        {
            var info = Probe(_path, out string error);
            if (info == null) { Fail(error); return; }
            if (_wantW > 0 && _wantH > 0)
            {
                Width = Math.Clamp(_wantW, 2, MaxSide);
                Height = Math.Clamp(_wantH, 2, MaxSide);
            }
            else
            {
                double scale = Math.Min(1.0, MaxSide / (double)Math.Max(info.Width, info.Height));
                Width = Math.Max(2, (int)(info.Width * scale));
                Height = Math.Max(2, (int)(info.Height * scale));
            }
            var start = new ProcessStartInfo(_ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-i", "file:" + _path, "-an", "-vf", $"scale={Width}:{Height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
                start.ArgumentList.Add(a);
            _process = Process.Start(start);
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            Info = info;
            var output = _process.StandardOutput.BaseStream;
            int size = Width * Height * 4;
            while (!_stop.IsCancellationRequested)
            {
                var frame = _spare.TryTake(out var reused) && reused.Length == size ? reused : new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = output.Read(frame, got, size - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < size) break;
                _frames.Add(frame, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { if (!_stop.IsCancellationRequested) Fail("decoding failed: " + e.Message); }
        finally { _ended = true; }
    }

    /// <summary>
    /// Writes a clip's sound track as a 16-bit stereo WAV, on a background task; true when the
    /// file is complete. A failure deletes the partial file and gives false (never throws).
    /// </summary>
    public static Task<bool> ExtractAudioAsync(string video, string wavPath, CancellationToken cancel = default) => Task.Run(() =>
    {
        if (!IsAvailable) return false;
        var info = new ProcessStartInfo(_ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-i", "file:" + video, "-vn", "-ac", "2", "-ar", "44100", "-c:a", "pcm_s16le", "-f", "wav", "file:" + wavPath })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20000) || cancel.IsCancellationRequested)
            {
                try { p.Kill(); } catch (Exception) { }
                TryDelete(wavPath);
                return false;
            }
            if (p.ExitCode == 0 && File.Exists(wavPath)) return true;
            TryDelete(wavPath);
            return false;
        }
        catch (Exception)
        {
            TryDelete(wavPath);
            return false;
        }
    });

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { }
    }

    /// <summary>The next decoded frame, if one is ready (never waits). Hand it back with <see cref="Recycle"/>.</summary>
    public bool TryTakeFrame(out byte[] frame) => _frames.TryTake(out frame);

    public void Recycle(byte[] frame) { if (frame != null && _spare.Count < QueueFrames + 2) _spare.Add(frame); }

    public void Dispose()
    {
        _stop.Cancel();
        try { if (_process != null && !_process.HasExited) _process.Kill(); }
        catch (Exception) { }
        try { _process?.Dispose(); } catch (Exception) { }
    }
}
