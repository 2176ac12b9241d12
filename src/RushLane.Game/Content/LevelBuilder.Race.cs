/*
 * Adds a level file's optional race objects under the root in file order, called from Build once
 * the borders and any finish exist; rivals are also listed in the level's enemies.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;

namespace RushLane.Game.Content;

public static partial class LevelBuilder
{
    /// <summary>Rivals, pads, pickups and slow lines.</summary>
    private static void BuildRace(SceneObject root, LevelFile file, Level level, TrackLayout layout)
    {
        for (int i = 0; file.rivals != null && i < file.rivals.Count; i++)
        {
            var r = file.rivals[i];
            // The index counts rivals with their own colour too, so they still use up a palette
            // turn; past the palette's end it wraps to the first.
            var colour = r.color != null ? Color.Hex(r.color) : Palette.Rivals[i % Palette.Rivals.Length];
            level.enemies.Add(RaceLooks.Rival(root, i + 1, ToVec(r.start!), r.speed, colour));
        }
        for (int i = 0; file.pads != null && i < file.pads.Count; i++)
            RaceLooks.Pad(root, file.pads[i], $"{file.pads[i].kind} {i}");
        for (int i = 0; file.pickups != null && i < file.pickups.Count; i++)
            RaceLooks.Pickup(root, file.pickups[i], $"Coin {i}");
        for (int i = 0; file.slowLines != null && i < file.slowLines.Count; i++)
            RaceLooks.SlowLine(root, file.slowLines[i], $"SlowLine {i}");
    }

    /// <summary>
    /// Needs three elements or more: null or a shorter array throws, extras are ignored.
    /// </summary>
    internal static Vec3 ToVec(float[] v) => new(v[0], v[1], v[2]);
}
