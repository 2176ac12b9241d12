using Raylib_cs;

namespace RushLane.Desktop.Controls;

/// <summary>The keyboard as the menus read it; a seam, so a latched or scripted source can stand in for the device.</summary>
internal interface IMenuKeys
{
    bool Pressed(KeyboardKey key);
    bool Down(KeyboardKey key);
    /// <summary>The next key pressed in this frame, or <see cref="KeyboardKey.Null"/> (a key being rebound).</summary>
    KeyboardKey NextPressed();
}
