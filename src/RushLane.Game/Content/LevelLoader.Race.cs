/*
 * Checks what the runners race against and run into: rivals, pads, pickups and slow lines.
 * Checker.Check calls CheckRace once the TrackLayout exists. The rivals come first, because their
 * speeds decide how strong a push-back pad must be. Pad and Pickup serve two places: with a layout
 * the position is on the track, and with null, as SlowLine passes it, the position is an offset
 * from the moving platform's centre. OnTrack reports a missing or malformed position, and Carried,
 * called after it, judges the numbers that are left.
 */
using System.Globalization;

namespace RushLane.Game.Content;

public static partial class LevelLoader
{
    /// <summary>The speed of the player's runner as the game scene builds it; the pad checks hold for it too.</summary>
    public const float PlayerRunnerSpeed = 5f;
    /// <summary>
    /// A level with an arena is also held to MaxArenaRivals, so the smaller of the two limits
    /// decides there.
    /// </summary>
    public const int MaxRivals = 4;
    public const float MaxTangent = 100f;
    /// <summary>How far from its platform's centre a slow line's pad or coin may ride.</summary>
    public const float MaxOnPlatform = 10f;

    /// <summary>
    /// The invariant culture keeps the decimal point a point on a machine set to decimal commas. At
    /// most three decimals are shown: 2.5 stays 2.5, and 2.0 becomes 2.
    /// </summary>
    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private sealed partial class Checker
    {
        /// <summary>Rivals, pads, pickups and slow lines.</summary>
        private void CheckRace(LevelFile l, TrackLayout layout)
        {
            // Every runner that can cross a pad: the player and each rival with a usable speed.
            var runnerSpeeds = new List<float> { PlayerRunnerSpeed };
            if (l.rivals != null)
            {
                // Too many rivals do not end the check: the loop still visits them all, so the
                // list of speeds is complete for the pads.
                if (l.rivals.Count > MaxRivals)
                    Problem("rivals", $"{l.rivals.Count} rivals, at most {MaxRivals}");
                for (int i = 0; i < l.rivals.Count; i++)
                {
                    var r = l.rivals[i];
                    string f = $"rivals[{i}]";
                    OnTrack(f + ".start", r.start, layout);
                    Height(f + ".start", r.start);
                    if (Finite(f + ".speed", r.speed))
                    {
                        // A speed out of range stays out of runnerSpeeds. Otherwise one mistyped
                        // 200 would make the push-back pads look too weak as well and bury the
                        // real mistake.
                        if (r.speed <= 0f || r.speed > 20f)
                            Problem(f + ".speed", $"{N(r.speed)} is outside 0 (excluded) to 20 m/s");
                        else
                            runnerSpeeds.Add(r.speed);
                    }
                    if (r.color != null)
                        ColorField(f + ".color", r.color);
                }
            }
            float fastest = runnerSpeeds.Max();
            // The single | counts all three lists even when the first is too long, so each excess
            // is reported in the same run. One list over its limit then skips the entries of all
            // three.
            if (!Count("pads", l.pads, MaxPads, "pads") | !Count("pickups", l.pickups, MaxPickups, "pickups") | !Count("slowLines", l.slowLines, MaxSlowLines, "slow lines"))
                return;
            // The null test belongs to the loop because Count accepts an absent list.
            for (int i = 0; l.pads != null && i < l.pads.Count; i++)
                Pad($"pads[{i}]", l.pads[i], layout, fastest);
            for (int i = 0; l.pickups != null && i < l.pickups.Count; i++)
                Pickup($"pickups[{i}]", l.pickups[i], layout);
            for (int i = 0; l.slowLines != null && i < l.slowLines.Count; i++)
                SlowLine($"slowLines[{i}]", l.slowLines[i], layout, fastest);
        }

        /// <summary>A position that must lie over the track (not over a pit) when <paramref name="layout"/> is given.</summary>
        private void OnTrack(string field, float[]? v, TrackLayout? layout)
        {
            Vector(field, v, 3, required: true);
            // The track test needs three finite numbers; anything else has been reported by Vector
            // on the line above. Just x and z are looked up, and the height is left to Height or
            // Carried.
            if (layout != null && v is { Length: 3 } && v.All(float.IsFinite) && !layout.IsOnTrack(v[0], v[2]))
                Problem(field, $"({N(v[0])}, {N(v[2])}) is not on a piece of track");
        }

        /// <summary>On the track: the height above its top. On a slow line (no layout): near the platform's centre.</summary>
        private void Carried(string field, float[]? v, TrackLayout? layout)
        {
            // Silent on purpose: OnTrack has already reported a missing, short or non-finite
            // position, so call it first.
            if (v is not { Length: 3 } || !v.All(float.IsFinite))
                return;
            if (layout != null)
            {
                Height(field, v);
                return;
            }
            Within(field + "[0]", v[0], -MaxOnPlatform, MaxOnPlatform, " m", "from the platform's centre");
            Within(field + "[1]", v[1], -1f, MaxStandingHeight, " m", "from the platform's centre");
            Within(field + "[2]", v[2], -MaxOnPlatform, MaxOnPlatform, " m", "from the platform's centre");
        }

        private void IntRange(string field, int v, int min, int max)
        {
            if (v < min || v > max)
                Problem(field, $"{v} is outside {min} to {max}");
        }

        /// <summary>Above 0 and at most <paramref name="max"/>.</summary>
        private bool Positive(string field, float v, float max)
        {
            // True means that the value is usable, so a caller can hang a further test on it, as
            // the push-back case does.
            if (!Finite(field, v))
                return false;
            if (v > 0f && v <= max)
                return true;
            Problem(field, $"{N(v)} must be more than 0 and at most {N(max)}");
            return false;
        }

        /// <param name="layout">Null for a pad riding on a slow line (its position is relative to the platform).</param>
        private void Pad(string f, PadSpec p, TrackLayout? layout, float fastestRunner)
        {
            // Without a known kind there is no telling which fields and limits apply, so the rest
            // of the pad is skipped.
            if (PadKinds.Find(p.kind) is not { } kind)
            {
                string guess = p.kind != null && LevelJson.Closest(p.kind, PadKinds.Names) is string g ? $": did you mean `{g}`?" : "";
                Problem(f + ".kind", (p.kind == null ? "missing" : $"\"{p.kind}\" is not a pad kind") + $": one of {string.Join(", ", PadKinds.Names)}{guess}");
                return;
            }
            OnTrack(f + ".position", p.position, layout);
            Carried(f + ".position", p.position, layout);
            var allowed = kind.fields;
            // Looks for fields that were written but mean nothing to this kind. They are real pad
            // fields, so the JSON reader accepts them, and without this check they would be
            // ignored without a word.
            foreach (var name in PadKinds.Fields.Where(x => x.present(p)).Select(x => x.name).Where(n => !allowed.Contains(n)))
                Problem($"{f}.{name}", $"not a field of a {p.kind}" + (allowed.Length == 0 ? " (it has none)" : $" (it has {string.Join(", ", allowed)})"));

            // A field that was left out is tested as the number after ??. The jump's length and
            // curve have no such number and must be written.
            switch (p.kind)
            {
                case "SpeedPop":
                    IntRange(f + ".length", p.length ?? 10, 1, 100);
                    Positive(f + ".force", p.force ?? 100f, 200f);
                    break;
                case "JumpPop":
                    if (p.length == null)
                        Problem(f + ".length", "missing (the jump's distance, 1 to 100)");
                    else
                        IntRange(f + ".length", p.length.Value, 1, 100);
                    Curve(f + ".curve", p.curve);
                    break;
                case "PushBackPop":
                    IntRange(f + ".distance", p.distance ?? 5, 1, 100);
                    // The fastest runner sets the bar. With a rival at 8 m/s a force of 4 is
                    // refused, since 8 >= 2 * 4, while 4.1 passes; the player's own 5 m/s already
                    // asks for more than 2.5. A speed that fails Positive is not judged a second
                    // time.
                    float back = p.speed ?? 2f;
                    // Against a runner at twice the force or more the push-back stalls short of its distance.
                    if (Positive(f + ".speed", back, 50f) && fastestRunner >= 2f * back)
                        Problem(f + ".speed", $"{N(back)} is too weak for a runner at {N(fastestRunner)} m/s: a push-back needs more than half the runner's speed (more than {N(fastestRunner / 2f)})");
                    break;
                case "DamagePop":
                    IntRange(f + ".distance", p.distance ?? 5, 1, 100);
                    Positive(f + ".speed", p.speed ?? 2f, 50f);
                    break;
                case "PointsPop":
                    // The range reaches below zero, so a pad may take points away.
                    IntRange(f + ".points", p.points ?? 100, -100000, 100000);
                    break;
            }
        }

        private void Curve(string f, List<CurveKeySpec>? keys)
        {
            // An absent curve is treated like one that is too short, as a jump cannot do without
            // it.
            if (keys == null || keys.Count < 2)
            {
                Problem(f, "needs at least 2 keys ({ \"time\": percent 0 to 100, \"value\": height })");
                return;
            }
            if (!Count(f, keys, MaxCurveKeys, "keys"))
                return;
            for (int k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                string kf = $"{f}[{k}]";
                if (Finite(kf + ".time", key.time) && (key.time < 0f || key.time > 100f))
                    Problem(kf + ".time", $"{N(key.time)} is outside 0 to 100 (percent of the jump)");
                // The height is the runner's feet plus 1 m: below 1 the runner would be set into the track.
                if (Finite(kf + ".value", key.value) && (key.value < 1f || key.value > 30f))
                    Problem(kf + ".value", $"{N(key.value)} is outside 1 to 30 (1 is feet on the track)");
                // Height per percent of the jump: the steepest sane rise is the whole 30 m within 1 %.
                Within(kf + ".inTangent", key.inTangent, -MaxTangent, MaxTangent, "", "height per percent of the jump");
                Within(kf + ".outTangent", key.outTangent, -MaxTangent, MaxTangent, "", "height per percent of the jump");
            }
        }

        private void Pickup(string f, PickupSpec p, TrackLayout? layout)
        {
            OnTrack(f + ".position", p.position, layout);
            Carried(f + ".position", p.position, layout);
            IntRange(f + ".value", p.value, -100000, 100000);
            Positive(f + ".flySpeed", p.flySpeed, 100f);
        }

        private void SlowLine(string f, SlowLineSpec s, TrackLayout layout, float fastestRunner)
        {
            OnTrack(f + ".left", s.left, layout);
            OnTrack(f + ".right", s.right, layout);
            Height(f + ".left", s.left);
            Height(f + ".right", s.right);
            // The distance is worked out when both ends hold three finite numbers; other faults
            // have been reported above.
            if (s.left is { Length: 3 } a && s.right is { Length: 3 } b && a.Concat(b).All(float.IsFinite))
            {
                // Measured in all three axes, so ends directly above one another count as apart.
                // Ends at (0, 1, 10) and (0.1, 1, 10) are 0.1 m apart and refused.
                float apart = new Vec3(a[0] - b[0], a[1] - b[1], a[2] - b[2]).Length();
                if (apart <= 0.2f)
                    Problem(f, $"the end points are {N(apart)} m apart; they must be more than 0.2 m apart");
            }
            Positive(f + ".speed", s.speed, 50f);
            Vector(f + ".platform", s.platform, 2, required: false);
            if (s.platform is { Length: 2 } size)
            {
                for (int i = 0; i < 2; i++)
                {
                    // Asks float.IsFinite directly and not Finite, because Vector has already
                    // reported a size that is not finite and a second call would list it twice.
                    if (float.IsFinite(size[i]) && (size[i] < 0.2f || size[i] > 20f))
                        Problem($"{f}.platform[{i}]", $"{N(size[i])} is outside 0.2 to 20 m");
                }
            }
            if (!Count(f + ".pads", s.pads, MaxCarried, "pads") | !Count(f + ".pickups", s.pickups, MaxCarried, "pickups"))
                return;
            // The null layout makes Pad and Pickup read positions as offsets from the platform.
            // The prefix keeps the full path, such as slowLines[0].pads[1], by which Problem looks
            // up the place in the file.
            for (int i = 0; s.pads != null && i < s.pads.Count; i++)
                Pad($"{f}.pads[{i}]", s.pads[i], null, fastestRunner);
            for (int i = 0; s.pickups != null && i < s.pickups.Count; i++)
                Pickup($"{f}.pickups[{i}]", s.pickups[i], null);
        }
    }
}
