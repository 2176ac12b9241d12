using static RushLane.SoundGen.Dsp;

namespace RushLane.SoundGen;

/// <summary>The one-shot effects, all mono so the host can place them in the world.</summary>
internal static class Cues
{
    public const int Rate = 44100;
    private const double PeakDb = -3;

    private static double[] Render(double seconds, Func<double, double> sample)
    {
        var x = new double[(int)Math.Ceiling(seconds * Rate)];
        for (var i = 0; i < x.Length; i++)
            x[i] = sample((double)i / Rate);
        return x;
    }

    /// <summary>Optional room, DC trim, fades at both ends, cut after the tail dies, then a fixed peak level.</summary>
    private static Sound Finish(double[] dry, double roomMix = 0, double roomSize = 0.6, double tailSeconds = 0)
    {
        var x = dry;
        if (roomMix > 0)
        {
            x = new double[dry.Length + (int)(tailSeconds * Rate)];
            var room = new Reverb(Rate, roomSize, 0.72, 0.35, preDelayMs: 6);
            for (var i = 0; i < x.Length; i++)
            {
                var d = i < dry.Length ? dry[i] : 0;
                var (l, r) = room.Process(d, d);
                x[i] = d + roomMix * 0.5 * (l + r);
            }
        }
        var dc = new OnePole(Rate, 20);
        for (var i = 0; i < x.Length; i++)
            x[i] = dc.High(x[i]);

        var peak = x.Max(Math.Abs);
        var floor = peak * DbToGain(-66);
        var end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < floor)
            end--;
        end = Math.Min(x.Length, end + Rate / 100);
        Array.Resize(ref x, end);

        var fadeIn = Rate / 1000;
        var fadeOut = Math.Min(end / 4, Rate / 50);
        for (var i = 0; i < fadeIn && i < end; i++)
            x[i] *= (double)i / fadeIn;
        for (var i = 0; i < fadeOut; i++)
            x[end - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);

        var sound = new Sound(Rate, [x]);
        sound.NormalizeTo(PeakDb);
        return sound;
    }

    /// <summary>Speed pad: air rushing through a rising band, with a zipping tone underneath.</summary>
    public static Sound Whoosh(int variant)
    {
        var rng = new Rng(100 + (ulong)variant);
        var (length, lowHz, highHz, zipFrom, zipTo, flutter) = variant switch
        {
            1 => (0.62, 320.0, 5200.0, 170.0, 1400.0, 0.0),
            _ => (0.50, 480.0, 7200.0, 240.0, 2100.0, 0.35),
        };
        var air = new Svf(Rate, FilterMode.Band);
        var air2 = new Svf(Rate, FilterMode.Band);
        var zip = new Osc(Rate);
        var zip5 = new Osc(Rate, 0.3);
        var zipTone = new Svf(Rate, FilterMode.Low);
        var shimmer = new Osc(Rate);
        var shimmer5 = new Osc(Rate);
        var x = Render(length, t =>
        {
            var p = t / length;
            var band = ExpLerp(lowHz, highHz, SmoothStep(p * 1.05));
            var n = rng.Noise();
            var rush = air.Process(n, band, 1.6) + 0.5 * air2.Process(n, band * 1.9, 3);
            var zf = ExpLerp(zipFrom, zipTo, p * p);
            var tone = zipTone.Process(0.6 * zip.Saw(zf) + 0.3 * zip5.Square(zf * 1.5), band * 0.7, 0.8);
            // Swells toward the top of the sweep, then lets go quickly: the "zoom past" shape.
            var env = Math.Pow(SmoothStep(p / 0.8), 1.4) * EndFade(t, length, length * 0.22);
            var trem = 1 - flutter * (0.5 + 0.5 * Math.Sin(TwoPi * 31 * t));
            // A bright glint as the sweep peaks: the boost reads as a gain, not just wind.
            var glintHz = ExpLerp(1800, 3600, p);
            var glint = (shimmer.Sine(glintHz) + 0.5 * shimmer5.Sine(glintHz * 1.5)) * Math.Exp(-Math.Pow((p - 0.72) / 0.12, 2));
            return env * trem * (1.6 * rush + 0.35 * tone) + 0.12 * glint;
        });
        return Finish(x, roomMix: 0.18, tailSeconds: 0.25);
    }

    /// <summary>Jump pad: a springy twang whose pitch rises with a wobble that settles.</summary>
    public static Sound Boing(int variant)
    {
        var (length, baseHz, rise, wobbleHz) = variant switch
        {
            1 => (0.55, 165.0, 2.6, 11.0),
            _ => (0.48, 225.0, 2.2, 14.5),
        };
        var carrier = new Osc(Rate);
        var mod = new Osc(Rate);
        var tri = new Osc(Rate);
        var thunk = new Osc(Rate);
        var coil = new Osc(Rate);
        var x = Render(length, t =>
        {
            var f = baseHz * ExpLerp(1, rise, 1 - Math.Exp(-t / 0.09));
            f *= 1 + 0.1 * Math.Sin(TwoPi * wobbleHz * t) * Math.Exp(-t / 0.2);
            var index = 1.1 * Math.Exp(-t / 0.14) + 0.25;
            var twang = carrier.SinePm(f, index * mod.Sine(f)) + 0.25 * tri.Triangle(f * 2);
            var body = twang * Perc(t, 0.004, 0.2) * EndFade(t, length, 0.08);
            var knock = 0.55 * thunk.Sine(ExpLerp(130, 70, t / 0.06)) * Perc(t, 0.001, 0.035);
            // An inharmonic partial that dies fast: the ring of a metal spring.
            var ring = 0.18 * coil.Sine(f * 3.73) * Perc(t, 0.002, 0.05);
            return body + knock + ring;
        });
        return Finish(x, roomMix: 0.12, tailSeconds: 0.2);
    }

    /// <summary>
    /// Coin: a bright FM bell on C6 with a fifth above for sparkle. Every variant keeps the same root,
    /// so the host's streak (which re-pitches up a major scale) is what makes a run of coins climb.
    /// </summary>
    public static Sound Chime(int variant)
    {
        (double At, double Note, double Vel)[] notes = variant switch
        {
            1 => [(0, 84, 1), (0.045, 91, 0.45)],
            2 => [(0, 84, 1), (0.03, 96, 0.3)],
            _ => [(0, 84, 1), (0.06, 84, 0.5), (0.06, 91, 0.3)],
        };
        var length = notes[^1].At + 0.5;
        var voices = notes.Select(n => (n.At, n.Vel, Hz: MidiToHz(n.Note), C: new Osc(Rate), M: new Osc(Rate), S: new Osc(Rate))).ToArray();
        var x = Render(length, t =>
        {
            double sum = 0;
            foreach (var v in voices)
            {
                var u = t - v.At;
                if (u < 0)
                    continue;
                var index = 1.6 * Math.Exp(-u / 0.03) + 0.25;
                var bell = v.C.SinePm(v.Hz, index * v.M.Sine(v.Hz * 2));
                var sparkle = 0.25 * v.S.Sine(v.Hz * 4.01) * Math.Exp(-u / 0.05);
                sum += v.Vel * (bell + sparkle) * Perc(u, 0.001, 0.16);
            }
            return sum * EndFade(t, length, 0.05);
        });
        return Finish(x, roomMix: 0.2, tailSeconds: 0.35);
    }

    /// <summary>Damage: a falling, buzzing, resonant "bwomp" over a low thud.</summary>
    public static Sound Bwomp(int variant)
    {
        var (length, fromHz, toHz, wah) = variant switch
        {
            1 => (0.5, 240.0, 62.0, 0.0),
            _ => (0.56, 205.0, 52.0, 0.45),
        };
        var saw = new Osc(Rate);
        var sq = new Osc(Rate, 0.25);
        var filter = new Svf(Rate, FilterMode.Low);
        var thud = new Osc(Rate);
        var sub = new Osc(Rate);
        var x = Render(length, t =>
        {
            var p = t / (length - 0.06);
            var f = ExpLerp(fromHz, toHz, p);
            var buzz = Saturate(0.6 * saw.Saw(f) + 0.45 * sq.Square(f * 0.996), 2);
            var cutoff = ExpLerp(2800, 240, p) * (1 + wah * Math.Sin(TwoPi * 7 * t));
            var tone = filter.Process(buzz, cutoff, 2.4) * Adsr(t, length - 0.09, 0.006, 0.12, 0.75, 0.08);
            var low = 0.7 * thud.Sine(ExpLerp(115, 45, t / 0.2)) * Perc(t, 0.002, 0.11);
            var weight = 0.35 * sub.Sine(f * 0.5) * Adsr(t, length - 0.12, 0.01, 0.2, 0.5, 0.08);
            return tone + low + weight;
        });
        return Finish(x, roomMix: 0.1, tailSeconds: 0.15);
    }

    /// <summary>Runners bumping: a soft, low, rubbery knock.</summary>
    public static Sound Thud(int variant)
    {
        var rng = new Rng(300 + (ulong)variant);
        var (hz, decay, knock, second) = variant switch
        {
            1 => (120.0, 0.07, 0.35, false),
            2 => (95.0, 0.09, 0.25, false),
            _ => (140.0, 0.06, 0.3, true),
        };
        var body = new Osc(Rate);
        var body2 = new Osc(Rate);
        var muffle = new Svf(Rate, FilterMode.Low);
        const double length = 0.32;
        var x = Render(length, t =>
        {
            var f = hz * (0.55 + 0.45 * Math.Exp(-t / 0.03));
            var s = body.Sine(f) * Perc(t, 0.002, decay);
            s += knock * muffle.Process(rng.Noise(), 650, 0.7) * Perc(t, 0.001, 0.018);
            if (second)
            {
                // A lighter rebound, as when two soft toys bounce apart.
                var u = t - 0.075;
                s += 0.45 * body2.Sine(hz * 1.2 * (0.6 + 0.4 * Math.Exp(-Math.Max(u, 0) / 0.03))) * Perc(u, 0.002, decay * 0.8);
            }
            return Saturate(s, 1.5) * EndFade(t, length, 0.04);
        });
        return Finish(x);
    }

    /// <summary>First toy gun: a square "pew" diving in pitch, with a short slap echo.</summary>
    public static Sound Pew()
    {
        const double length = 0.22;
        var sq = new Osc(Rate);
        var sub = new Osc(Rate);
        var filter = new Svf(Rate, FilterMode.Low);
        var rng = new Rng(410);
        var trigger = new Svf(Rate, FilterMode.High);
        var dry = Render(length, t =>
        {
            var p = t / 0.17;
            var click = 0.4 * trigger.Process(rng.Noise(), 4500, 0.7) * Perc(t, 0.0004, 0.003);
            var f = ExpLerp(1900, 240, p);
            var s = sq.Square(f, 0.5) + 0.35 * sub.Saw(f * 0.5);
            return (filter.Process(s, ExpLerp(7000, 900, p), 1.1) * Perc(t, 0.0015, 0.07) + click) * EndFade(t, length, 0.03);
        });
        var echo = (int)(0.085 * Rate);
        var x = new double[dry.Length + echo];
        for (var i = 0; i < dry.Length; i++)
        {
            x[i] += dry[i];
            x[i + echo] += 0.28 * dry[i];
        }
        return Finish(x);
    }

    /// <summary>Second toy gun: a shorter, buzzier FM "zap" with a fast warble and a bright click.</summary>
    public static Sound Zap()
    {
        var rng = new Rng(400);
        const double length = 0.16;
        var carrier = new Osc(Rate);
        var mod = new Osc(Rate);
        var click = new Svf(Rate, FilterMode.High);
        var x = Render(length, t =>
        {
            var f = ExpLerp(3000, 480, t / 0.11) * (1 + 0.08 * Math.Sin(TwoPi * 65 * t));
            var index = 2.6 * Math.Exp(-t / 0.04) + 0.6;
            var s = carrier.SinePm(f, index * mod.Sine(f * 0.5)) * Perc(t, 0.001, 0.05);
            s += 0.6 * click.Process(rng.Noise(), 3000, 0.7) * Perc(t, 0.0005, 0.004);
            return s * EndFade(t, length, 0.03);
        });
        return Finish(x, roomMix: 0.08, tailSeconds: 0.1);
    }

    /// <summary>
    /// Bubble pop: a short sine blip that leaps upward. All four share C5 and differ in shape only;
    /// the host's streak sets the note, so pops in a row rise along a major chord.
    /// </summary>
    public static Sound Pop(int step)
    {
        var (leap, decay, click) = step switch
        {
            1 => (2.2, 0.028, 0.25),
            2 => (1.9, 0.034, 0.2),
            3 => (2.5, 0.024, 0.3),
            _ => (2.0, 0.03, 0.15),
        };
        var rng = new Rng(500 + (ulong)step);
        var hz = MidiToHz(72);
        const double length = 0.14;
        var bubble = new Osc(Rate);
        var body = new Osc(Rate);
        var clicker = new Svf(Rate, FilterMode.High);
        var x = Render(length, t =>
        {
            var s = bubble.Sine(hz * ExpLerp(1, leap, t / 0.06)) * Perc(t, 0.0008, decay);
            s += 0.3 * body.Triangle(hz * 2 * ExpLerp(1, leap, t / 0.06)) * Perc(t, 0.0008, decay * 0.5);
            s += click * clicker.Process(rng.Noise(), 2500, 0.7) * Perc(t, 0.0003, 0.0015);
            return s * EndFade(t, length, 0.03);
        });
        return Finish(x, roomMix: 0.1, tailSeconds: 0.12);
    }

    /// <summary>Landing: a soft dusty thump, low and short so it never masks a cue.</summary>
    public static Sound Land(int variant)
    {
        var rng = new Rng(600 + (ulong)variant);
        var (hz, puff) = variant == 1 ? (95.0, 900.0) : (80.0, 700.0);
        var body = new Osc(Rate);
        var dust = new Svf(Rate, FilterMode.Low);
        const double length = 0.3;
        var x = Render(length, t =>
        {
            var s = body.Sine(ExpLerp(hz, hz * 0.55, t / 0.08)) * Perc(t, 0.002, 0.06);
            s += 0.6 * dust.Process(rng.Noise(), ExpLerp(puff, 250, t / 0.2), 0.7) * Perc(t, 0.004, 0.07);
            return Saturate(s, 1.4) * EndFade(t, length, 0.05);
        });
        return Finish(x);
    }

    /// <summary>A boss bursts: a noisy boom falling away under a rising sparkle of bells in C major.</summary>
    public static Sound BossBurst()
    {
        var rng = new Rng(700);
        var boom = new Osc(Rate);
        var crack = new Svf(Rate, FilterMode.Low);
        int[] sparkle = [79, 84, 88, 91, 96];
        var bells = sparkle.Select((n, k) => (At: 0.12 + k * 0.06, Hz: MidiToHz(n), C: new Osc(Rate), M: new Osc(Rate))).ToArray();
        const double length = 1.2;
        var x = Render(length, t =>
        {
            var s = 0.9 * boom.Sine(ExpLerp(160, 38, t / 0.4)) * Perc(t, 0.002, 0.22);
            s += 0.8 * crack.Process(rng.Noise(), ExpLerp(6000, 300, t / 0.5), 0.8) * Perc(t, 0.001, 0.12);
            foreach (var b in bells)
            {
                var u = t - b.At;
                if (u >= 0)
                    s += 0.35 * b.C.SinePm(b.Hz, (1.2 * Math.Exp(-u / 0.04) + 0.2) * b.M.Sine(b.Hz * 2)) * Perc(u, 0.001, 0.25);
            }
            return s * EndFade(t, length, 0.2);
        });
        return Finish(x, roomMix: 0.25, roomSize: 0.9, tailSeconds: 0.5);
    }

    /// <summary>Win panel: a little fanfare, C-E-G up to a held C major chord.</summary>
    public static Sound WinSting()
    {
        (double At, double Held, int Note)[] notes =
            [(0, 0.12, 72), (0.12, 0.12, 76), (0.24, 0.12, 79), (0.36, 0.9, 84), (0.36, 0.9, 76), (0.36, 0.9, 79)];
        return Brass(notes, 1.7);
    }

    /// <summary>Game-over panel: a comic falling "wah wah", G down to a sagging E, soft rather than harsh.</summary>
    public static Sound LoseSting()
    {
        (double At, double Held, int Note)[] notes = [(0, 0.25, 67), (0.3, 0.25, 66), (0.6, 0.25, 65), (0.9, 0.7, 64)];
        return Brass(notes, 1.9, droop: true);
    }

    /// <summary>A soft synth horn for the stings: saws through a lowpass that opens with each note.</summary>
    private static Sound Brass((double At, double Held, int Note)[] notes, double length, bool droop = false)
    {
        var voices = notes.Select(n => (n.At, n.Held, Hz: MidiToHz(n.Note), A: new Osc(Rate), B: new Osc(Rate, 0.4), F: new Svf(Rate, FilterMode.Low))).ToArray();
        var x = Render(length, t =>
        {
            double sum = 0;
            foreach (var v in voices)
            {
                var u = t - v.At;
                if (u < 0)
                    continue;
                var bend = droop && v == voices[^1] ? ExpLerp(1, 0.94, (u - 0.2) / 0.5) : 1;
                var wah = droop ? 1 + 0.5 * Math.Sin(TwoPi * 5 * u) * SmoothStep((u - 0.15) / 0.2) : 1;
                var s = v.A.Saw(v.Hz * bend) + 0.6 * v.B.Saw(v.Hz * bend * 1.004);
                var cutoff = (500 + 2600 * Math.Exp(-u / 0.12) + 600 * Adsr(u, v.Held, 0.03, 0.1, 0.6, 0.2)) * wah;
                sum += v.F.Process(s, cutoff, 0.9) * Adsr(u, v.Held, 0.015, 0.08, 0.75, 0.18);
            }
            return sum * EndFade(t, length, 0.1);
        });
        return Finish(x, roomMix: 0.25, roomSize: 0.8, tailSeconds: 0.4);
    }
}
