using Raylib_cs;
using RushLane.Game.Text;

namespace RushLane.Desktop.Options;

internal enum KeyAction { Left, Right, Tap, Pause }

internal enum BindResult { Bound, Reserved, Taken }

/// <summary>
/// One rebindable key per action. The arrow keys, Enter and Esc always keep their meaning (menus and pausing
/// depend on them), so they and the host's own keys cannot be bound, and no key serves two actions.
/// </summary>
internal sealed class KeyBindings
{
    public static readonly KeyAction[] Actions = [KeyAction.Left, KeyAction.Right, KeyAction.Tap, KeyAction.Pause];

    /// <summary>Keys with a fixed meaning: menu focus, pausing, fullscreen, the overlays.</summary>
    public static readonly KeyboardKey[] Reserved =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.Escape, KeyboardKey.Tab, KeyboardKey.Backspace, KeyboardKey.F3, KeyboardKey.F5, KeyboardKey.F11,
        KeyboardKey.Grave, KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyboardKey.Null,
    ];

    private readonly Dictionary<KeyAction, KeyboardKey> _keys = new();

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        b._keys[KeyAction.Left] = KeyboardKey.A;
        b._keys[KeyAction.Right] = KeyboardKey.D;
        b._keys[KeyAction.Tap] = KeyboardKey.Space;
        b._keys[KeyAction.Pause] = KeyboardKey.P;
        return b;
    }

    public KeyboardKey this[KeyAction action] => _keys[action];

    public KeyBindings Copy()
    {
        var c = new KeyBindings();
        foreach (var kv in _keys)
            c._keys[kv.Key] = kv.Value;
        return c;
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; a refused key changes nothing.</summary>
    public BindResult TryBind(KeyAction action, KeyboardKey key)
    {
        if (Array.IndexOf(Reserved, key) >= 0 || !Enum.IsDefined(key))
            return BindResult.Reserved;
        foreach (var kv in _keys)
        {
            if (kv.Key != action && kv.Value == key)
                return BindResult.Taken;
        }
        _keys[action] = key;
        return BindResult.Bound;
    }

    /// <summary>Sets a binding without the checks (a whole set already found free of clashes).</summary>
    internal void Set(KeyAction action, KeyboardKey key) => _keys[action] = key;

    /// <summary>The key's name as stored in the options file ("A", "Space", "Kp5").</summary>
    public static string KeyName(KeyboardKey key) => key.ToString();

    /// <summary>The key as the options panel shows it: its mark for punctuation, "Num 5" for the keypad, the language's word for Space.</summary>
    public static string ShownName(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => Texts.Get("options.key.space"),
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Minus => "-",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.RightBracket => "]",
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + (char)('0' + (key - KeyboardKey.Kp0)),
        _ => KeyName(key),
    };

    public static bool TryParseKey(string? name, out KeyboardKey key) =>
        Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);

    private static readonly KeyboardKey[] s_fixedLeft = [KeyboardKey.Left];
    private static readonly KeyboardKey[] s_fixedRight = [KeyboardKey.Right];
    private static readonly KeyboardKey[] s_fixedTap = [KeyboardKey.Enter, KeyboardKey.KpEnter];
    private static readonly KeyboardKey[] s_fixedPause = [KeyboardKey.Escape];

    /// <summary>The fixed keys an action also answers to (read every frame, so not made anew).</summary>
    public static KeyboardKey[] FixedKeys(KeyAction action) => action switch
    {
        KeyAction.Left => s_fixedLeft,
        KeyAction.Right => s_fixedRight,
        KeyAction.Tap => s_fixedTap,
        _ => s_fixedPause,
    };
}
