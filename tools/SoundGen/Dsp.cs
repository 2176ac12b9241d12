namespace RushLane.SoundGen;

internal static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    /// <summary>Glide from a to b as p runs 0..1, evenly in pitch rather than in hertz.</summary>
    public static double ExpLerp(double a, double b, double p) => a * Math.Pow(b / a, Math.Clamp(p, 0, 1));

    public static double SmoothStep(double p)
    {
        p = Math.Clamp(p, 0, 1);
        return p * p * (3 - 2 * p);
    }

    /// <summary>Attack then exponential decay; zero before t = 0.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0)
            return 0;
        return t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Linear-segment ADSR; the release starts at <paramref name="length"/> from wherever the envelope is.</summary>
    public static double Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0)
            return 0;
        var held = Held(Math.Min(t, length), attack, decay, sustain);
        if (t < length)
            return held;
        var r = (t - length) / release;
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
            return t / attack;
        if (t < attack + decay)
            return 1 - (1 - sustain) * (t - attack) / decay;
        return sustain;
    }

    /// <summary>1 until the last <paramref name="fade"/> seconds of a note, then a raised-cosine to 0, so no note ends in a click.</summary>
    public static double EndFade(double t, double length, double fade)
    {
        var left = length - t;
        if (left >= fade)
            return 1;
        if (left <= 0)
            return 0;
        return 0.5 - 0.5 * Math.Cos(Math.PI * left / fade);
    }

    /// <summary>Equal-power gains for pan in -1 (left) .. 1 (right).</summary>
    public static (double L, double R) Pan(double pan)
    {
        var a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(a), Math.Sin(a));
    }

    /// <summary>Soft saturation normalised so that 1 maps to 1.</summary>
    public static double Saturate(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);

    // Band-limited step correction: keeps the saw and square free of the aliasing whine of naive edges.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt, double width)
    {
        var v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        var shifted = phase - width;
        if (shifted < 0)
            shifted += 1;
        // Less the mean, so narrow pulses add no DC.
        return v - PolyBlep(shifted, dt) - (2 * width - 1);
    }

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);
}

/// <summary>xorshift64*: our own noise source, so every machine makes the same files.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 1;

    public double NextDouble()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return ((_state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>White noise in -1..1.</summary>
    public double Noise() => NextDouble() * 2 - 1;
}

/// <summary>A phase accumulator; frequency may change every sample for glides and vibrato.</summary>
internal sealed class Osc(int sampleRate, double phase = 0)
{
    private double _phase = phase;
    private double _dt;

    private double Step(double freq)
    {
        var p = _phase;
        _dt = Math.Abs(freq) / sampleRate;
        _phase += _dt;
        _phase -= Math.Floor(_phase);
        return p;
    }

    public double Sine(double freq) => Math.Sin(Dsp.TwoPi * Step(freq));

    /// <summary>Sine whose phase is pushed by <paramref name="modulation"/> radians (FM as phase modulation).</summary>
    public double SinePm(double freq, double modulation) => Math.Sin(Dsp.TwoPi * Step(freq) + modulation);

    public double Saw(double freq)
    {
        var p = Step(freq);
        return Dsp.Saw(p, _dt);
    }

    public double Square(double freq, double width = 0.5)
    {
        var p = Step(freq);
        return Dsp.Square(p, _dt, width);
    }

    public double Triangle(double freq) => Dsp.Triangle(Step(freq));
}

internal enum FilterMode
{
    Low,
    Band,
    High,
}

/// <summary>Trapezoidal state-variable filter: stays stable while the cutoff sweeps every sample.</summary>
internal sealed class Svf(int sampleRate, FilterMode mode)
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;
    private double _cutoff = -1, _q = -1;

    public double Process(double x, double cutoff, double q)
    {
        if (cutoff != _cutoff || q != _q)
        {
            _cutoff = cutoff;
            _q = q;
            var g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, sampleRate * 0.45) / sampleRate);
            _k = 1 / q;
            _a1 = 1 / (1 + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return mode switch
        {
            FilterMode.Low => v2,
            // Scaled by k so the peak gain is 1 whatever the Q.
            FilterMode.Band => v1 * _k,
            _ => x - _k * v1 - v2,
        };
    }
}

internal sealed class OnePole(int sampleRate, double cutoff)
{
    private readonly double _a = 1 - Math.Exp(-Dsp.TwoPi * cutoff / sampleRate);
    private double _y;

    public double Low(double x) => _y += _a * (x - _y);

    public double High(double x) => x - Low(x);
}

internal sealed class DelayLine(int length)
{
    private readonly double[] _buffer = new double[Math.Max(1, length)];
    private int _index;

    /// <summary>The sample written <c>length</c> writes ago.</summary>
    public double Read() => _buffer[_index];

    public void Write(double x)
    {
        _buffer[_index] = x;
        _index = (_index + 1) % _buffer.Length;
    }
}
