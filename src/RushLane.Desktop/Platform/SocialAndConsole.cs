using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Platform;


/// <summary>The social SDK: nothing to sign in to on the desktop; the completion runs before the next frame, as a real SDK's callback would.</summary>
internal sealed class SocialStub : ISocialSdk
{
    private readonly Queue<Action> _pending = new();

    public void Initialize(Action onComplete)
    {
        lock (_pending)
            _pending.Enqueue(onComplete);
    }

    public void RunPending()
    {
        while (true)
        {
            Action next;
            lock (_pending)
            {
                if (_pending.Count == 0)
                    return;
                next = _pending.Dequeue();
            }
            next();
        }
    }
}

/// <summary>The debug console's options, as the game registers them; the host draws and runs them.</summary>
internal sealed class DebugConsole : IDebugConsole
{
    private readonly List<(string name, Action action)> _options = new();

    public bool Visible { get; set; }

    public IReadOnlyList<(string name, Action action)> Options => _options;

    public void RegisterOption(string name, Action action)
    {
        lock (_options)
        {
            // A level that registers again (on reload) replaces its earlier action.
            int i = _options.FindIndex(o => o.name == name);
            if (i >= 0)
                _options[i] = (name, action);
            else
                _options.Add((name, action));
        }
    }

    public void Run(int index)
    {
        (string name, Action action)? option = null;
        lock (_options)
        {
            if (index >= 0 && index < _options.Count)
                option = _options[index];
        }
        if (option is var (name, action))
        {
            Log.Write($"<color=cyan>debug console:</color> {name}");
            action();
        }
    }
}
