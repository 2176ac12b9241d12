/*
 * Covers how KeyBindings names a key for the player and which keys TryBind accepts. Binding works
 * in place on the object from Defaults and answers with a BindResult; the tests read the keys back
 * through the indexer to see that a refusal left them alone.
 */
using Raylib_cs;
using RushLane.Desktop.Options;

namespace RushLane.Desktop.Tests;

public class KeyBindingTests
{
    /// <summary>The panel shows what is printed on the key, not the name the options file keeps.</summary>
    [Theory]
    [InlineData(KeyboardKey.J, "J")]
    [InlineData(KeyboardKey.LeftBracket, "[")]
    [InlineData(KeyboardKey.Semicolon, ";")]
    [InlineData(KeyboardKey.Kp0, "Num 0")]
    [InlineData(KeyboardKey.Kp9, "Num 9")]
    [InlineData(KeyboardKey.RightShift, "RightShift")]
    public void AKeyIsShownAsItIsPrinted(KeyboardKey key, string shown) => Assert.Equal(shown, KeyBindings.ShownName(key));

    /// <summary>
    /// Left starts on A, so asking for A again is Bound, while D belongs to Right and is Taken. An
    /// undefined key number such as 12345 is Reserved.
    /// </summary>
    [Theory]
    [InlineData("Left", KeyboardKey.J, "Bound")]
    [InlineData("Left", KeyboardKey.A, "Bound")]
    [InlineData("Left", KeyboardKey.D, "Taken")]
    [InlineData("Pause", KeyboardKey.Space, "Taken")]
    [InlineData("Tap", KeyboardKey.Enter, "Reserved")]
    [InlineData("Pause", KeyboardKey.Escape, "Reserved")]
    [InlineData("Right", KeyboardKey.Right, "Reserved")]
    [InlineData("Tap", KeyboardKey.Tab, "Reserved")]
    [InlineData("Tap", KeyboardKey.Backspace, "Reserved")]
    [InlineData("Left", KeyboardKey.F11, "Reserved")]
    [InlineData("Left", KeyboardKey.Grave, "Reserved")]
    [InlineData("Left", (KeyboardKey)12345, "Reserved")]
    public void ARefusedKeyChangesNothing(string actionName, KeyboardKey key, string result)
    {
        var action = Enum.Parse<KeyAction>(actionName);
        var expected = Enum.Parse<BindResult>(result);
        var keys = KeyBindings.Defaults();
        // TryBind changes keys itself, so the old bindings are copied out first.
        var before = KeyBindings.Actions.Select(a => keys[a]).ToArray();

        Assert.Equal(expected, keys.TryBind(action, key));

        var after = KeyBindings.Actions.Select(a => keys[a]).ToArray();
        if (expected == BindResult.Bound)
            Assert.Equal(key, keys[action]);
        else
            Assert.Equal(before, after);
        // Whatever the answer, no two actions may end up on one key.
        Assert.Equal(after.Length, after.Distinct().Count());
    }

    [Fact]
    public void TwoActionsSwapKeysThroughAFreeOne()
    {
        var keys = KeyBindings.Defaults();
        // D is refused while Right holds it. Right steps aside to L, which lets Left take D and
        // frees A for Right.
        Assert.Equal(BindResult.Taken, keys.TryBind(KeyAction.Left, KeyboardKey.D));
        Assert.Equal(BindResult.Bound, keys.TryBind(KeyAction.Right, KeyboardKey.L));
        Assert.Equal(BindResult.Bound, keys.TryBind(KeyAction.Left, KeyboardKey.D));
        Assert.Equal(BindResult.Bound, keys.TryBind(KeyAction.Right, KeyboardKey.A));
        Assert.Equal((KeyboardKey.D, KeyboardKey.A), (keys[KeyAction.Left], keys[KeyAction.Right]));
    }
}
