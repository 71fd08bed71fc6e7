namespace Zingaro.Engine;

/// <summary>
/// An audio layer that can also play a sound file the game made while running (a promotion
/// clip's sound track), on a stream of its own beside the music. The window backend has it;
/// headless audio does not, and callers then stay silent.
/// </summary>
public interface IFileAudio
{
    /// <summary>Streams a WAV file from its start; false when it cannot be played.</summary>
    bool PlayFile(string path, float volume, bool loop);
    void StopFile();
    bool IsFilePlaying { get; }
}
