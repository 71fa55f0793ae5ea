using Rivetor.Engine;

namespace Rivetor.Workshop;

/// <summary>
/// Links handed to the game — from its command line, or by another start of the game over the local socket — as a
/// scene service. Links may be posted from any thread; the receiver gets them on the main thread, once it listens
/// (links posted before that wait for it, like the link that started the game).
/// </summary>
public sealed class LinkInbox
{
    private readonly object _lock = new();
    private readonly Queue<string> _pending = new();
    private Action<string>? _receiver;
    private MainThreadQueue? _queue;

    /// <summary>The scene's inbox, made on first use.</summary>
    public static LinkInbox Of(Scene scene)
    {
        if (scene.TryGetService<LinkInbox>() is { } inbox) return inbox;
        inbox = new LinkInbox();
        scene.SetService(inbox);
        return inbox;
    }

    /// <summary>Hands a link to the game.</summary>
    public void Post(string link)
    {
        lock (_lock)
        {
            if (_receiver == null || _queue == null)
            {
                _pending.Enqueue(link);
                return;
            }
            var r = _receiver;
            _queue.Enqueue(() => r(link));
        }
    }

    /// <summary>Starts delivering links to <paramref name="receiver"/> on the scene's main thread, the waiting ones first.</summary>
    public void Listen(Scene scene, Action<string> receiver)
    {
        lock (_lock)
        {
            _receiver = receiver;
            _queue = scene.MainThread;
            while (_pending.TryDequeue(out var link)) _queue.Enqueue(() => receiver(link));
        }
    }
}
