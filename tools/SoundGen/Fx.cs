/*
 * Adds space to a mix by turning a stereo input into wet sound only, one frame per Process call.
 * Reverb and PingPong both fold their input to mono and rebuild width from left and right paths of
 * their own. Their delay lines and filters carry state from call to call, so frames must arrive in
 * order and each signal needs its own instance. The music code feeds them a send bus and mixes the
 * result back in under the dry sound.
 */
namespace RushLane.SoundGen;

/// <summary>A small stereo room: parallel damped combs into series all-passes, the right side slightly longer.</summary>
internal sealed class Reverb
{
    private static readonly double[] CombMs = [29.9, 33.7, 37.3, 40.1, 42.7, 45.1];
    private static readonly double[] AllpassMs = [5.3, 1.9, 3.7];
    private const double StereoSpreadMs = 0.61;

    private readonly Comb[] _combsL, _combsR;
    private readonly Allpass[] _allpassL, _allpassR;
    private readonly DelayLine _preDelay;

    public Reverb(int sampleRate, double size, double feedback, double damping, double preDelayMs = 12)
    {
        // Size stretches the combs only. At 44100 Hz and size 0.9 the first left comb is 29.9 ms,
        // or 1187 samples, and its right twin 1211. The all-passes below keep their length
        // whatever the size.
        int Samples(double ms) => (int)Math.Round(ms * size * sampleRate / 1000);
        _combsL = [.. CombMs.Select(ms => new Comb(Samples(ms), feedback, damping))];
        _combsR = [.. CombMs.Select(ms => new Comb(Samples(ms + StereoSpreadMs), feedback, damping))];
        _allpassL = [.. AllpassMs.Select(ms => new Allpass((int)Math.Round(ms * sampleRate / 1000), 0.6))];
        _allpassR = [.. AllpassMs.Select(ms => new Allpass((int)Math.Round((ms + StereoSpreadMs) * sampleRate / 1000), 0.6))];
        _preDelay = new DelayLine((int)Math.Round(preDelayMs * sampleRate / 1000));
    }

    public (double L, double R) Process(double left, double right)
    {
        // Dividing by the comb count stops the summed combs growing louder if more are added.
        var input = _preDelay.Read() * (1.0 / CombMs.Length);
        _preDelay.Write((left + right) * 0.5);
        double l = 0, r = 0;
        foreach (var c in _combsL)
            l += c.Process(input);
        foreach (var c in _combsR)
            r += c.Process(input);
        foreach (var a in _allpassL)
            l = a.Process(l);
        foreach (var a in _allpassR)
            r = a.Process(r);
        return (l, r);
    }

    private sealed class Comb(int length, double feedback, double damping)
    {
        private readonly DelayLine _line = new(length);
        private double _store;

        public double Process(double x)
        {
            var y = _line.Read();
            // A one-pole low-pass inside the loop makes highs fade faster than lows. Its gain at
            // the lowest frequencies is 1, so the tail dies away as long as feedback stays below
            // 1.
            _store = y * (1 - damping) + _store * damping;
            _line.Write(x + _store * feedback);
            return y;
        }
    }

    private sealed class Allpass(int length, double gain)
    {
        private readonly DelayLine _line = new(length);

        public double Process(double x)
        {
            var delayed = _line.Read();
            // The same gain must appear here and in the write below for all frequencies to pass
            // equally. With gain 0.6, an impulse of 1 gives -0.6 now and stores 0.64, which comes
            // out one delay later.
            var y = -gain * x + delayed;
            _line.Write(x + gain * y);
            return y;
        }
    }
}

/// <summary>Ping-pong echo with a darkening feedback path, so repeats sit behind the dry sound.</summary>
internal sealed class PingPong(int sampleRate, double delaySeconds, double feedback, double toneHz)
{
    private readonly DelayLine _l = new((int)Math.Round(delaySeconds * sampleRate));
    private readonly DelayLine _r = new((int)Math.Round(delaySeconds * sampleRate));
    private readonly OnePole _toneL = new(sampleRate, toneHz);
    private readonly OnePole _toneR = new(sampleRate, toneHz);

    public (double L, double R) Process(double left, double right)
    {
        // Both sides are read before either is written, so each crossing uses this frame's old
        // samples. Before tone filtering, feedback 0.35 puts repeats at left 1, right 0.35, left
        // 0.1225, one delay apart.
        var outL = _l.Read();
        var outR = _r.Read();
        // Mono input enters on the left only, then bounces across.
        _l.Write((left + right) * 0.5 + _toneR.Low(outR) * feedback);
        _r.Write(_toneL.Low(outL) * feedback);
        return (outL, outR);
    }
}
