using static RushLane.SoundGen.Dsp;

namespace RushLane.SoundGen;

/// <summary>
/// A stereo buffer exactly one loop long. Everything written past the end wraps to the start, so a
/// note or echo ringing over the loop point is heard at the top of the next pass: seamless by construction.
/// </summary>
internal sealed class Bus(int frames)
{
    public double[] L { get; } = new double[frames];
    public double[] R { get; } = new double[frames];
    public int Frames => L.Length;

    public void Add(long frame, double left, double right)
    {
        var i = (int)(((frame % Frames) + Frames) % Frames);
        L[i] += left;
        R[i] += right;
    }

    public void Mix(Bus other, double gain)
    {
        for (var i = 0; i < Frames; i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    /// <summary>
    /// Runs an effect over the loop twice and keeps the second pass: its state at the start of the
    /// loop is then what the end of the loop left behind, as when the game plays it round and round.
    /// </summary>
    public Bus Through(Func<double, double, (double L, double R)> effect)
    {
        var wet = new Bus(Frames);
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < Frames; i++)
            {
                var (l, r) = effect(L[i], R[i]);
                if (pass == 1)
                {
                    wet.L[i] = l;
                    wet.R[i] = r;
                }
            }
        return wet;
    }
}

/// <summary>Tempo and grid of one loop; times are in beats from the loop start.</summary>
internal sealed class Song(int sampleRate, double bpm, int bars)
{
    public const int BeatsPerBar = 4;
    public int Rate { get; } = sampleRate;
    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public double BeatSeconds => 60 / Bpm;
    public int Frames => (int)Math.Round(Bars * BeatsPerBar * BeatSeconds * Rate);

    public long At(double beats) => (long)Math.Round(beats * BeatSeconds * Rate);

    public Bus NewBus() => new(Frames);

    /// <summary>Writes a note rendered sample by sample from its start; <paramref name="sample"/> gets seconds since the onset.</summary>
    public void Play(Bus bus, double beat, double seconds, double pan, Func<double, double> sample)
    {
        var (gl, gr) = Pan(pan);
        var start = At(beat);
        var n = (int)Math.Ceiling(seconds * Rate);
        for (var i = 0; i < n; i++)
        {
            var s = sample((double)i / Rate);
            bus.Add(start + i, s * gl, s * gr);
        }
    }

    /// <summary>As <see cref="Play"/> but with separate left and right signals (detuned pads, auto-pan).</summary>
    public void PlayStereo(Bus bus, double beat, double seconds, Func<double, (double L, double R)> sample)
    {
        var start = At(beat);
        var n = (int)Math.Ceiling(seconds * Rate);
        for (var i = 0; i < n; i++)
        {
            var (l, r) = sample((double)i / Rate);
            bus.Add(start + i, l, r);
        }
    }
}

/// <summary>The instruments both loops are played on.</summary>
internal static class Band
{
    public static void Kick(Song song, Bus bus, double beat, double vel, double click = 1)
    {
        var rng = new Rng((ulong)(beat * 16) + 11);
        var osc = new Osc(song.Rate);
        var snap = new Svf(song.Rate, FilterMode.Low);
        const double length = 0.4;
        song.Play(bus, beat, length, 0, t =>
        {
            var body = osc.Sine(46 + 120 * Math.Exp(-t / 0.032)) * Perc(t, 0.0008, 0.15);
            var tick = click * 0.35 * snap.Process(rng.Noise(), 4000, 0.7) * Perc(t, 0.0003, 0.003);
            return vel * Saturate(body + tick, 1.6) * EndFade(t, length, 0.05);
        });
    }

    /// <summary>A clap layered on a short tuned body: the backbeat.</summary>
    public static void Clap(Song song, Bus bus, double beat, double vel, double pan = 0)
    {
        var rng = new Rng((ulong)(beat * 16) + 22);
        var band = new Svf(song.Rate, FilterMode.Band);
        var air = new Svf(song.Rate, FilterMode.High);
        var body = new Osc(song.Rate);
        const double length = 0.36;
        song.Play(bus, beat, length, pan, t =>
        {
            // Three quick hand slaps, then the room.
            var env = 0.0;
            for (var k = 0; k < 3; k++)
                env += Perc(t - k * 0.011, 0.0005, 0.005);
            env += 0.8 * Perc(t - 0.03, 0.002, 0.085);
            var n = rng.Noise();
            var noise = band.Process(n, 1500, 1.1) + 0.4 * air.Process(n, 5000, 0.7);
            var tone = 0.5 * body.Sine(ExpLerp(210, 175, t / 0.05)) * Perc(t, 0.001, 0.045);
            return vel * (noise * env + tone) * EndFade(t, length, 0.05);
        });
    }

    public static void Hat(Song song, Bus bus, double beat, double vel, double decay, double pan)
    {
        var rng = new Rng((ulong)(beat * 16) + 33);
        var high = new Svf(song.Rate, FilterMode.High);
        var length = decay * 7;
        song.Play(bus, beat, length, pan, t =>
            vel * high.Process(rng.Noise(), 7500, 0.8) * Perc(t, 0.0005, decay) * EndFade(t, length, length * 0.3));
    }

    public static void Shaker(Song song, Bus bus, double beat, double vel, double pan)
    {
        var rng = new Rng((ulong)(beat * 16) + 44);
        var band = new Svf(song.Rate, FilterMode.Band);
        const double length = 0.2;
        song.Play(bus, beat, length, pan, t =>
            vel * band.Process(rng.Noise(), 6200, 1.2) * Perc(t, 0.008, 0.04) * EndFade(t, length, 0.06));
    }

    /// <summary>A soft crash: highpassed noise with a slow decay, to mark the top of a section.</summary>
    public static void Crash(Song song, Bus bus, double beat, double vel)
    {
        var rng = new Rng((ulong)(beat * 16) + 55);
        var high = new Svf(song.Rate, FilterMode.High);
        var band = new Svf(song.Rate, FilterMode.Band);
        const double length = 2.4;
        song.Play(bus, beat, length, 0.2, t =>
        {
            var n = rng.Noise();
            var s = high.Process(n, 5200, 0.7) + 0.5 * band.Process(n, 9000, 2);
            return vel * s * Perc(t, 0.002, 0.6) * EndFade(t, length, 0.6);
        });
    }

    /// <summary>Plucky filtered saw bass with an envelope on the cutoff.</summary>
    public static void PluckBass(Song song, Bus bus, double beat, double beats, int note, double vel)
    {
        var hz = MidiToHz(note);
        var saw = new Osc(song.Rate);
        var sq = new Osc(song.Rate, 0.5);
        var sine = new Osc(song.Rate);
        var filter = new Svf(song.Rate, FilterMode.Low);
        var held = beats * song.BeatSeconds;
        var length = held + 0.06;
        song.Play(bus, beat, length, 0, t =>
        {
            var s = 0.55 * saw.Saw(hz) + 0.3 * sq.Square(hz * 1.003, 0.5);
            var cutoff = 170 + 1500 * vel * Math.Exp(-t / 0.07);
            var tone = filter.Process(s, cutoff, 1.0) + 0.55 * sine.Sine(hz);
            return vel * tone * Adsr(t, held - 0.01, 0.003, 0.12, 0.65, 0.05);
        });
    }

    /// <summary>Round bass: sine with two soft harmonics so it still reads on small speakers.</summary>
    public static void SoftBass(Song song, Bus bus, double beat, double beats, int note, double vel)
    {
        var hz = MidiToHz(note);
        var o1 = new Osc(song.Rate);
        var o2 = new Osc(song.Rate);
        var o3 = new Osc(song.Rate);
        var held = beats * song.BeatSeconds;
        song.Play(bus, beat, held + 0.2, 0, t =>
        {
            var s = o1.Sine(hz) + 0.3 * o2.Sine(hz * 2) + 0.1 * o3.Sine(hz * 3);
            return vel * s * Adsr(t, held - 0.02, 0.015, 0.3, 0.75, 0.18);
        });
    }

    /// <summary>Warm pad: three detuned saws per side through a gentle lowpass, slow in and out.</summary>
    public static void Pad(Song song, Bus bus, double beat, double beats, int[] notes, double vel, double cutoff, ulong seed)
    {
        double[] centsL = [-9, 0, 6];
        double[] centsR = [-5, 3, 10];
        var rng = new Rng(seed);
        var voices = notes.SelectMany(n => centsL.Zip(centsR, (cl, cr) => (
            FreqL: MidiToHz(n + cl / 100), FreqR: MidiToHz(n + cr / 100),
            OscL: new Osc(song.Rate, rng.NextDouble()), OscR: new Osc(song.Rate, rng.NextDouble())))).ToArray();
        var filterL = new Svf(song.Rate, FilterMode.Low);
        var filterR = new Svf(song.Rate, FilterMode.Low);
        var held = beats * song.BeatSeconds;
        var gain = vel / voices.Length;
        song.PlayStereo(bus, beat, held + 0.7, t =>
        {
            double l = 0, r = 0;
            foreach (var v in voices)
            {
                l += v.OscL.Saw(v.FreqL);
                r += v.OscR.Saw(v.FreqR);
            }
            var env = gain * Adsr(t, held, 0.3, 0.6, 0.8, 0.65);
            return (env * filterL.Process(l, cutoff, 0.7), env * filterR.Process(r, cutoff, 0.7));
        });
    }

    /// <summary>Short square-and-triangle pluck for arpeggios.</summary>
    public static void Pluck(Song song, Bus bus, double beat, int note, double vel, double pan, double brightness)
    {
        var hz = MidiToHz(note);
        var sq = new Osc(song.Rate);
        var tri = new Osc(song.Rate);
        var filter = new Svf(song.Rate, FilterMode.Low);
        const double length = 0.32;
        song.Play(bus, beat, length, pan, t =>
        {
            var s = 0.5 * sq.Square(hz, 0.3) + 0.6 * tri.Triangle(hz);
            var cutoff = 700 + brightness * 4200 * Math.Exp(-t / 0.045);
            return vel * filter.Process(s, cutoff, 0.9) * Perc(t, 0.002, 0.11) * EndFade(t, length, 0.08);
        });
    }

    /// <summary>Toy mallet lead: FM with a bright strike that mellows, a touch of late vibrato.</summary>
    public static void Mallet(Song song, Bus bus, double beat, double beats, int note, double vel, double pan)
    {
        var hz = MidiToHz(note);
        var carrier = new Osc(song.Rate);
        var mod = new Osc(song.Rate);
        var octave = new Osc(song.Rate);
        var held = beats * song.BeatSeconds;
        var length = held + 0.35;
        song.Play(bus, beat, length, pan, t =>
        {
            var vib = 1 + 0.004 * Math.Sin(TwoPi * 5.5 * t) * SmoothStep((t - 0.15) / 0.3);
            var index = 2.2 * Math.Exp(-t / 0.07) + 0.35;
            var s = carrier.SinePm(hz * vib, index * mod.Sine(hz * vib)) + 0.3 * octave.Sine(hz * 0.5);
            var env = Perc(t, 0.003, 0.55) * Adsr(t, held, 0.001, 0, 1, 0.3);
            return vel * s * env;
        });
    }

    /// <summary>Whistled lead: a narrow pulse under a sine, softened by a lowpass, with a scoop up into each note and late vibrato.</summary>
    public static void Whistle(Song song, Bus bus, double beat, double beats, int note, double vel, double pan)
    {
        var hz = MidiToHz(note);
        var sine = new Osc(song.Rate);
        var pulse = new Osc(song.Rate);
        var filter = new Svf(song.Rate, FilterMode.Low);
        var held = beats * song.BeatSeconds;
        var length = held + 0.2;
        song.Play(bus, beat, length, pan, t =>
        {
            var scoop = 1 - 0.03 * Math.Exp(-t / 0.025);
            var vib = 1 + 0.006 * Math.Sin(TwoPi * 5.8 * t) * SmoothStep((t - 0.18) / 0.25);
            var f = hz * scoop * vib;
            var s = sine.Sine(f) + 0.35 * filter.Process(pulse.Square(f, 0.2), 2600, 0.8);
            return vel * s * Adsr(t, held - 0.02, 0.012, 0.15, 0.7, 0.12);
        });
    }

    /// <summary>Electric piano: FM tine with a slow stereo tremolo, for the calm loop's chords.</summary>
    public static void ElectricPiano(Song song, Bus bus, double beat, double beats, int note, double vel)
    {
        var hz = MidiToHz(note);
        var carrier = new Osc(song.Rate);
        var mod = new Osc(song.Rate);
        var tine = new Osc(song.Rate);
        var held = beats * song.BeatSeconds;
        var length = held + 0.4;
        song.PlayStereo(bus, beat, length, t =>
        {
            var index = 1.3 * vel * Math.Exp(-t / 0.3) + 0.12;
            var s = carrier.SinePm(hz, index * mod.Sine(hz)) + 0.12 * tine.Sine(hz * 7.0) * Math.Exp(-t / 0.03);
            var env = vel * Perc(t, 0.003, 1.4) * Adsr(t, held, 0.001, 0, 1, 0.35);
            var trem = 0.18 * Math.Sin(TwoPi * 4.2 * (song.At(beat) / (double)song.Rate + t));
            return (s * env * (1 + trem), s * env * (1 - trem));
        });
    }

    /// <summary>Glockenspiel: the struck bar's first three modes, the upper ones dying fast.</summary>
    public static void Glock(Song song, Bus bus, double beat, int note, double vel, double pan, double ring = 0.9)
    {
        var hz = MidiToHz(note);
        var o1 = new Osc(song.Rate);
        var o2 = new Osc(song.Rate);
        var o3 = new Osc(song.Rate);
        var length = ring * 3;
        song.Play(bus, beat, length, pan, t =>
        {
            var s = o1.Sine(hz) * Perc(t, 0.002, ring)
                + 0.3 * o2.Sine(hz * 2.76) * Perc(t, 0.001, ring * 0.25)
                + 0.12 * o3.Sine(hz * 5.4) * Perc(t, 0.001, ring * 0.08);
            return vel * s * EndFade(t, length, length * 0.3);
        });
    }

    /// <summary>
    /// Gain dip after each beat so the pads and bass breathe around the kick; it depends only on the
    /// position within the beat, so it repeats exactly across the loop point.
    /// </summary>
    public static void Duck(Song song, Bus bus, double depth, double recoverSeconds)
    {
        var beatFrames = song.BeatSeconds * song.Rate;
        for (var i = 0; i < bus.Frames; i++)
        {
            var t = (i % beatFrames) / song.Rate;
            var dip = t < 0.004 ? t / 0.004 : Math.Exp(-(t - 0.004) / recoverSeconds);
            var g = 1 - depth * dip;
            bus.L[i] *= g;
            bus.R[i] *= g;
        }
    }
}

/// <summary>Notes written as a grid of eighth notes: "E5" strikes, "-" holds, "." rests.</summary>
internal static class Score
{
    public static IEnumerable<(double Beat, double Beats, int Note)> Eighths(int firstBar, params string[] bars)
    {
        var slots = string.Join(' ', bars).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var start = firstBar * Song.BeatsPerBar;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is "-" or ".")
                continue;
            var len = 1;
            while (i + len < slots.Length && slots[i + len] == "-")
                len++;
            yield return (start + i * 0.5, len * 0.5, Note(slots[i]));
        }
    }

    /// <summary>Scientific pitch name to MIDI number: C4 = 60.</summary>
    public static int Note(string name)
    {
        var semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note name '{name}'"),
        };
        var rest = name[1..];
        if (rest.StartsWith('#'))
        {
            semis++;
            rest = rest[1..];
        }
        else if (rest.StartsWith('b'))
        {
            semis--;
            rest = rest[1..];
        }
        return 12 * (int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture) + 1) + semis;
    }
}
