namespace RushLane.Game.Text;

/// <summary>
/// The shown things of one kind that follow the language: one handler for all of them, as a subscription
/// each would make a delegate and grow the event's list at every screen shown. A language picked while
/// paused runs no frame, so they follow at once.
/// </summary>
internal sealed class LanguageFollowers<T>(Action<T> follow, int capacity) where T : class
{
    private readonly List<T> _shown = new(capacity);
    private bool _hooked;

    /// <summary>Those following now, in the order they were shown.</summary>
    public IReadOnlyList<T> Shown => _shown;

    public void Add(T item)
    {
        if (!_hooked)
            Texts.Changed += FollowAll;
        _hooked = true;
        _shown.Add(item);
    }

    public void Remove(T item) => _shown.Remove(item);

    private void FollowAll()
    {
        for (int i = 0; i < _shown.Count; i++)
            follow(_shown[i]);
    }
}
