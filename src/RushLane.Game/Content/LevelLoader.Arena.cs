using RushLane.Game.Looks;

namespace RushLane.Game.Content;

public static partial class LevelLoader
{
    private sealed partial class Checker
    {
        /// <summary>Rivals that can enter an arena: one battle spot and one pedestal each, besides the player's.</summary>
        public const int MaxArenaRivals = ArenaLayout.Spots - 1;

        private static bool HasArena(LevelFile l) => l.arena != null;

        private void CheckArena(LevelFile l, TrackLayout layout)
        {
            var a = l.arena;
            if (a == null)
                return;
            if (l.finish != null)
                Problem("arena", "a level ends either at a finish line or in an arena, not both (remove \"finish\" or \"arena\")");
            float entrance = ArenaLayout.EntranceZ(a, layout);
            if (Finite("arena.z", entrance))
            {
                float startZ = l.start is { Length: 3 } s ? s[2] : 0f;
                if (entrance <= startZ)
                    Problem("arena.z", "must lie ahead of the start");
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
            sized &= float.IsFinite(a.width) && float.IsFinite(a.depth);

            CheckBosses(a);
            Spot(a, "arena.boss", a.boss, sized);
            SpotList(a, "arena.battleSpots", a.battleSpots, "battle spots (the player's and one per rival)", sized);
            SpotList(a, "arena.pedestals", a.pedestals, "pedestals, each with its multiplier label (the player's and one per rival)", sized);
            CheckPedestalsApart(a);
            Vector("arena.battleCamera", a.battleCamera, 3, required: false);
            Vector("arena.rewardCamera", a.rewardCamera, 3, required: false);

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
            for (int i = 0; i < a.bosses.Count; i++)
            {
                var b = a.bosses[i];
                string f = $"arena.bosses[{i}]";
                if (Array.IndexOf(BossFigure.Looks, b.look) < 0)
                    Problem(f + ".look", $"\"{b.look}\" is not one of {string.Join(", ", BossFigure.Looks)}");
                if (b.points <= 0)
                    Problem(f + ".points", $"{b.points} must be more than 0 (the health bar is a share of them)");
                if (b.damage <= 0)
                    Problem(f + ".damage", $"{b.damage} must be more than 0, or the boss never dies");
                if (b.color != null)
                    ColorField(f + ".color", b.color);
            }
        }

        private void SpotList(ArenaSpec a, string field, List<float[]>? spots, string what, bool sized)
        {
            if (spots == null)
                return;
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
            if (Finite(field + "[0]", xz[0]) & Finite(field + "[1]", xz[1]) && sized && !ArenaLayout.OnFloor(a, xz[0], xz[1]))
                Problem(field, $"({xz[0]}, {xz[1]}) lies off the arena floor (x within ±{a.width / 2f}, z within 0 to {a.depth})");
        }

        private void CheckPedestalsApart(ArenaSpec a)
        {
            var p = a.pedestals;
            if (p == null || p.Count != ArenaLayout.Spots || p.Any(v => v is not { Length: 2 }))
                return;
            for (int i = 0; i < p.Count; i++)
            {
                for (int j = 0; j < i; j++)
                {
                    if (Math.Abs(p[i][0] - p[j][0]) < ArenaLayout.PedestalSize && Math.Abs(p[i][1] - p[j][1]) < ArenaLayout.PedestalSize)
                        Problem($"arena.pedestals[{i}]", $"overlaps pedestal {j} (pedestals are {ArenaLayout.PedestalSize} m square)");
                }
            }
        }
    }
}
