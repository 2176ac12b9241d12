/*
 * Checks the arena at the end of a level: entrance, floor size, bosses, battle spots, pedestals
 * and camera poses. CheckArena is the way in; Checker.Check calls it with the finished
 * TrackLayout, after the race checks. It first settles whether the floor's size is usable and
 * passes that on as sized, so a bad width is reported once and not again by spots and poses
 * measured against it. Spots and poses are relative to the arena's entrance, not to the track.
 * Faults go to the shared problem list and checking goes on wherever the remaining values still
 * make sense.
 */
using RushLane.Game.Looks;

namespace RushLane.Game.Content;

public static partial class LevelLoader
{
    private sealed partial class Checker
    {
        /// <summary>Rivals that can enter an arena: one battle spot and one pedestal each, besides the player's.</summary>
        public const int MaxArenaRivals = ArenaLayout.Spots - 1;
        public const int MaxBossPoints = 10000;
        /// <summary>Shots it takes to empty a boss; the shipped bosses take 25 to 40.</summary>
        public const int MaxBossShots = 500;
        /// <summary>How far outside the arena floor its camera poses may stand.</summary>
        public const float CameraReach = 40f;

        /// <summary>
        /// Looks at presence alone: an arena full of faults still counts as the level's ending, so
        /// Check does not also complain of a missing finish.
        /// </summary>
        private static bool HasArena(LevelFile l) => l.arena != null;

        private void CheckArena(LevelFile l, TrackLayout layout)
        {
            var a = l.arena;
            if (a == null)
                return;
            if (l.finish != null)
                Problem("arena", "a level ends either at a finish line or in an arena, not both (remove \"finish\" or \"arena\")");
            float entrance = ArenaLayout.EntranceZ(a, layout);
            // Comparisons with NaN come out false, so without this test a NaN entrance would slip
            // past the first two checks below.
            if (Finite("arena.z", entrance))
            {
                // A missing or malformed start has been reported by Check; 0 stands in so that the
                // entrance can still be judged.
                float startZ = l.start is { Length: 3 } s ? s[2] : 0f;
                // The order matters: IsOnTrack is also false past the end of the track, so that
                // case must come before the gap test. On a 100 m track an entrance at 120 is then
                // reported as past the end, not as over a gap.
                if (entrance <= startZ)
                    Problem("arena.z", $"{LevelJson.Number(entrance)} must lie ahead of the start (z {LevelJson.Number(startZ)})");
                else if (entrance > layout.Length)
                    Problem("arena.z", $"{entrance} lies past the end of the track ({layout.Length} m)");
                else if (!layout.IsOnTrack(layout.CenterXAt(entrance), entrance))
                    Problem("arena.z", $"{entrance} is over a gap; the runners must reach the entrance on the track");
            }
            bool sized = true;
            if (Finite("arena.width", a.width) && (a.width < 12f || a.width > 60f))
            {
                Problem("arena.width", $"{a.width} is outside 12 to 60 m");
                sized = false;
            }
            if (Finite("arena.depth", a.depth) && (a.depth < 12f || a.depth > 80f))
            {
                Problem("arena.depth", $"{a.depth} is outside 12 to 80 m");
                sized = false;
            }
            // A width or depth that is not finite fails Finite above and so skips the branch that
            // clears the flag; this line catches it.
            sized &= float.IsFinite(a.width) && float.IsFinite(a.depth);

            CheckBosses(a);
            Spot(a, "arena.boss", a.boss, sized);
            SpotList(a, "arena.battleSpots", a.battleSpots, "battle spots (the player's and one per rival)", sized);
            SpotList(a, "arena.pedestals", a.pedestals, "pedestals, each with its multiplier label (the player's and one per rival)", sized);
            CheckPedestalsApart(a);
            CameraPose(a, "arena.battleCamera", a.battleCamera, sized);
            CameraPose(a, "arena.rewardCamera", a.rewardCamera, sized);

            int rivals = l.RivalCount();
            if (rivals > MaxArenaRivals)
                Problem("rivals", $"{rivals} rivals, but an arena has battle spots and pedestals for at most {MaxArenaRivals}");
        }

        private void CheckBosses(ArenaSpec a)
        {
            if (a.bosses == null || a.bosses.Count == 0)
            {
                Problem("arena.bosses", "missing or empty (an arena needs at least one boss)");
                return;
            }
            // A list over the limit gives this one problem, not a further batch for its entries.
            if (!Count("arena.bosses", a.bosses, MaxBosses, "bosses"))
                return;
            for (int i = 0; i < a.bosses.Count; i++)
            {
                var b = a.bosses[i];
                string f = $"arena.bosses[{i}]";
                // The comparison is exact, capitals included. A look that was left out is not
                // found either, and NotOneOf then words it as missing.
                if (Array.IndexOf(BossFigure.Looks, b.look) < 0)
                    Problem(f + ".look", NotOneOf(b.look, BossFigure.Looks));
                if (b.points <= 0 || b.points > MaxBossPoints)
                    Problem(f + ".points", $"{b.points} is outside 1 to {MaxBossPoints} (the health bar is a share of them)");
                // The shot count is judged once points and damage are each usable, so the division
                // never meets a zero. Example: 1000 points with damage 1 need 1000 shots and are
                // refused; the message then offers damage from (1000 + 499) / 500 = 2 up to 1000,
                // which is one shot.
                if (b.damage <= 0)
                    Problem(f + ".damage", $"{b.damage} must be more than 0, or the boss never dies");
                else if (b.points > 0 && b.points <= MaxBossPoints && (b.damage > b.points || b.points / b.damage > MaxBossShots))
                    Problem(f + ".damage", $"{b.damage} against {b.points} points: a boss takes 1 to {MaxBossShots} shots (damage from {(b.points + MaxBossShots - 1) / MaxBossShots} to {b.points})");
                if (b.color != null)
                    ColorField(f + ".color", b.color);
            }
        }

        private void SpotList(ArenaSpec a, string field, List<float[]>? spots, string what, bool sized)
        {
            if (spots == null)
                return;
            // The count must match exactly, because a spot belongs to a runner by its place in the
            // list. With a wrong count the entries are not looked at.
            if (spots.Count != ArenaLayout.Spots)
            {
                Problem(field, $"has {spots.Count} entries, needs exactly {ArenaLayout.Spots} {what}");
                return;
            }
            for (int i = 0; i < spots.Count; i++)
                Spot(a, $"{field}[{i}]", spots[i], sized);
        }

        /// <summary>An [x, z] point of the arena; the builder puts it at the runners' height.</summary>
        private void Spot(ArenaSpec a, string field, float[]? xz, bool sized)
        {
            if (xz == null)
                return;
            if (xz.Length != 2)
            {
                Problem(field, $"has {xz.Length} numbers, needs 2 ([x, z] from the arena's entrance; the height is the floor's)");
                return;
            }
            // The single & runs both Finite calls, so two bad coordinates give two problems; &&
            // would hide the second. OnFloor is asked last, once the point and the floor's size
            // are both usable.
            if (Finite(field + "[0]", xz[0]) & Finite(field + "[1]", xz[1]) && sized && !ArenaLayout.OnFloor(a, xz[0], xz[1]))
                Problem(field, $"({xz[0]}, {xz[1]}) lies off the arena floor (x within ±{a.width / 2f}, z within 0 to {a.depth})");
        }

        /// <summary>An [x, y, z] camera pose of the arena, within sight of its floor.</summary>
        private void CameraPose(ArenaSpec a, string field, float[]? v, bool sized)
        {
            Vector(field, v, 3, required: false);
            if (v is not { Length: 3 } || !sized)
                return;
            // For a floor 20 m wide and 30 m deep, x may run from -50 to 50 and z from -40 to 70.
            float side = a.width / 2f + CameraReach;
            Within(field + "[0]", v[0], -side, side, " m", "x from the arena's centre line");
            Within(field + "[1]", v[1], 0.5f, CameraReach, " m", "height above the floor");
            Within(field + "[2]", v[2], -CameraReach, a.depth + CameraReach, " m", "z from the entrance");
        }

        private void CheckPedestalsApart(ArenaSpec a)
        {
            var p = a.pedestals;
            // Leaves quietly: SpotList and Spot, which run first, have reported a wrong count or a
            // malformed entry, and an absent list has nothing to compare.
            if (p == null || p.Count != ArenaLayout.Spots || p.Any(v => v is not { Length: 2 }))
                return;
            for (int i = 0; i < p.Count; i++)
            {
                // Stopping below i compares each pair once and blames the later pedestal.
                for (int j = 0; j < i; j++)
                {
                    // Two squares of equal size overlap when their centres are closer than one
                    // side in both x and z. Being far enough apart along one axis is enough, and
                    // pedestals that just touch pass.
                    if (Math.Abs(p[i][0] - p[j][0]) < ArenaLayout.PedestalSize && Math.Abs(p[i][1] - p[j][1]) < ArenaLayout.PedestalSize)
                        Problem($"arena.pedestals[{i}]", $"overlaps pedestal {j} (pedestals are {ArenaLayout.PedestalSize} m square)");
                }
            }
        }
    }
}
