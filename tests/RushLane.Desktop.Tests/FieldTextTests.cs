/*
 * Feeds keystrokes to FieldText and checks the resulting value and selection.
 */
using RushLane.Desktop.Editor;

namespace RushLane.Desktop.Tests;

public class FieldTextTests
{
    /// <summary>Keys as typed into a field holding "12.5": a letter types it, A is Ctrl+A, ⌫ erases.</summary>
    [Theory]
    [InlineData("3", "12.53")]
    [InlineData("A7", "7")]
    [InlineData("A78", "78")]
    [InlineData("A⌫", "")]
    [InlineData("⌫", "12.")]
    [InlineData("A⌫⌫4", "4")]
    [InlineData("⌫⌫⌫⌫⌫", "")]
    public void CtrlASelectsTheWholeValueForTheNextKey(string keys, string expected)
    {
        var field = new FieldText();
        field.Start("12.5");
        // For "A⌫⌫4" the whole value is selected, the first ⌫ empties it, the second finds nothing
        // to erase, and 4 leaves "4".
        foreach (char k in keys)
        {
            switch (k)
            {
                case 'A': field.SelectAll(); break;
                case '⌫': field.Erase(); break;
                default: field.Type(k.ToString()); break;
            }
        }
        Assert.Equal(expected, field.Value);
        // Each row ends with a key other than A, and that key must have cleared the selection.
        Assert.False(field.AllSelected);
    }

    [Fact]
    public void AnEmptyFieldHasNothingToSelectAndANewFieldStartsUnselected()
    {
        var field = new FieldText();
        field.SelectAll();
        Assert.False(field.AllSelected);
        field.Start("5");
        field.SelectAll();
        // Starting again must drop the selection; if it lingered, typing 1 would replace the 6 and
        // give "1".
        field.Start("6");
        Assert.False(field.AllSelected);
        field.Type("1");
        Assert.Equal("61", field.Value);
    }
}
