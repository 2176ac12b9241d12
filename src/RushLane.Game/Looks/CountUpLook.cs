using System.Globalization;
using RushLane.Engine;

namespace RushLane.Game.Looks;

/// <summary>
/// Looks only: shows a label's number counting up from zero, ending on the label's own text. The label
/// the rules write stays as they wrote it (drawn clear); this draws a copy.
/// </summary>
public sealed class CountUpLook : Behaviour
{
    public const float Seconds = 0.7f;

    public Label? source;
    public Label? shown;

    private string? _target;
    private string _prefix = "";
    private long _value, _lastShown = -1;
    private float _time;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (CountUpLook)built;
        source = map.Of(b.source);
        shown = map.Of(b.shown);
        _target = b._target;
        _prefix = b._prefix;
        _value = b._value;
        _lastShown = b._lastShown;
        _time = b._time;
    }

    public override void OnActivated() => _target = null;

    public override void OnFrame()
    {
        if (source == null || shown == null)
            return;
        if (!ReferenceEquals(source.text, _target) && source.text != _target)
            Start(source.text);
        if (_time >= Seconds)
            return;
        _time += GameTime.UnscaledFrameTime;
        if (_time >= Seconds)
        {
            shown.text = _target!;
            return;
        }
        float t = _time / Seconds;
        long v = (long)MathF.Round(_value * (1f - (1f - t) * (1f - t)));
        if (v != _lastShown)
        {
            _lastShown = v;
            shown.text = NumberText.Of(_prefix, v);
        }
    }

    private void Start(string text)
    {
        _target = text;
        _time = 0f;
        _lastShown = -1;
        int i = 0;
        while (i < text.Length && !char.IsAsciiDigit(text[i]))
            i++;
        _prefix = text[..i];
        // Only a plain number after the prefix counts; anything else is shown as it stands.
        if (i == text.Length || !long.TryParse(text.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out _value))
        {
            _time = Seconds;
            shown!.text = text;
        }
    }
}
