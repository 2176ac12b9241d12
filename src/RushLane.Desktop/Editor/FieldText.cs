namespace RushLane.Desktop.Editor;

/// <summary>
/// The value being typed into a properties field. Ctrl+A selects it whole, so the next key replaces or
/// erases it rather than adding to its end.
/// </summary>
internal sealed class FieldText
{
    public string Value { get; private set; } = "";
    public bool AllSelected { get; private set; }

    public void Start(string value)
    {
        Value = value;
        AllSelected = false;
    }

    public void SelectAll() => AllSelected = Value.Length > 0;

    public void Type(string text)
    {
        Value = AllSelected ? text : Value + text;
        AllSelected = false;
    }

    public void Erase()
    {
        Value = AllSelected || Value.Length == 0 ? "" : Value[..^1];
        AllSelected = false;
    }
}
