using System.Collections.Concurrent;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Pictures that arrive after the window is open: made on worker threads and put here, taken by
/// the host between frames and uploaded on the main thread (the only one with the GL context).
/// <see cref="Complete"/> says that nothing more will come.
/// </summary>
public sealed class SpriteFeed
{
    readonly ConcurrentQueue<SpriteSource> _queue = new();
    volatile bool _complete;

    public void Put(SpriteSource sprite) => _queue.Enqueue(sprite);

    /// <summary>No more pictures will be put (called by the producer, also when it failed).</summary>
    public void Complete() => _complete = true;

    public bool TryTake(out SpriteSource sprite) => _queue.TryDequeue(out sprite);

    /// <summary>Everything was put and taken.</summary>
    public bool Drained => _complete && _queue.IsEmpty;
}

/// <summary>What a run's probe hears from the window host, in frame order.</summary>
public interface IHostProbe
{
    /// <summary>The window is open (the GL context exists); <paramref name="renderer"/> is the GL renderer's name.</summary>
    void WindowOpened(string renderer);
    /// <summary>Just before the game's frame (update and draw list).</summary>
    void FrameBegin();
    /// <summary>The game's frame is done; what follows is drawing and presenting.</summary>
    void FrameUpdated();
    /// <summary>The frame is on the screen.</summary>
    void FramePresented();
    /// <summary>The window is about to close.</summary>
    void Closing();
}
