using RushLane.Engine;

namespace RushLane.Game.Text;

/// <summary>
/// Scene data beside a label: keeps its text the translation of <see cref="key"/> (with <see cref="number"/>
/// for "{0}"), also when the language changes while the label is shown.
/// </summary>
public sealed class LocalText : Behaviour
{
    public string key = "";
    public long? number;
    private bool _listening;

    protected override bool CanRestore => !_listening;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (LocalText)built;
        key = b.key;
        number = b.number;
        _listening = b._listening;
    }

    /// <summary>Shows a numbered text on a label and keeps it translated.</summary>
    public static void Show(Component? label, string key, long number)
    {
        if (label == null)
            return;
        var local = label.GetComponent<LocalText>() ?? label.Object.AddComponent(new LocalText());
        local.key = key;
        local.number = number;
        local.Refresh();
    }

    public void Refresh()
    {
        // No key yet (or cleared for good): the label keeps what it shows.
        if (key.Length == 0)
            return;
        var text = number is long n ? Formatted(key, n) : Texts.Get(key);
        if (GetComponent<Label>() is Label label)
            label.text = text;
        if (GetComponent<WorldLabel>() is WorldLabel world)
            world.text = text;
    }

    // Numbered texts as last made, with the translation they were made from: screens show the same level and
    // the same multiplier again and again. Sized for all it keeps, so that it never grows at a play event.
    private const int FormattedKept = 256;
    private static readonly Dictionary<(string key, long number), (string from, string text)> s_formatted = new(FormattedKept);

    private static string Formatted(string key, long number)
    {
        var from = Texts.Get(key);
        if (s_formatted.TryGetValue((key, number), out var made) && ReferenceEquals(made.from, from))
            return made.text;
        if (s_formatted.Count >= FormattedKept)
            s_formatted.Clear();
        var text = Texts.Format(key, number);
        s_formatted[(key, number)] = (from, text);
        return text;
    }

    public override void OnActivated()
    {
        Refresh();
        if (!_listening)
            s_followers.Add(this);
        _listening = true;
    }

    private static readonly LanguageFollowers<LocalText> s_followers = new(static t => t.Refresh(), 64);

    /// <summary>The texts kept translated now, in the order they were shown.</summary>
    internal static IReadOnlyList<LocalText> Shown => s_followers.Shown;

    public override void OnDeactivated() => StopListening();

    public override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_listening)
            s_followers.Remove(this);
        _listening = false;
    }
}
