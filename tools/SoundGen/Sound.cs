/*
 * Holds rendered audio as doubles and moves it to and from 16-bit WAV files. Level changes work in
 * place on the channel arrays; Wav.Write then interleaves, rounds and clamps the samples, and
 * Wav.Read walks the chunks to rebuild a Sound. Both directions scale by 32767, so a stored sample
 * reads back as the value it was rounded to.
 */
namespace RushLane.SoundGen;

/// <summary>Audio in doubles, one array per channel, all the same length.</summary>
internal sealed class Sound(int sampleRate, double[][] channels)
{
    public int SampleRate { get; } = sampleRate;
    /// <summary>
    /// Keeps the caller's arrays without copying, so Scale and NormalizeTo change them for every
    /// holder.
    /// </summary>
    public double[][] Channels { get; } = channels;
    /// <summary>
    /// Taken from the first channel alone, so there must be at least one and the rest must match
    /// its length.
    /// </summary>
    public int Frames => Channels[0].Length;
    public double Seconds => (double)Frames / SampleRate;

    public double Peak()
    {
        double peak = 0;
        foreach (var ch in Channels)
            foreach (var x in ch)
                peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public double Rms()
    {
        double sum = 0;
        foreach (var ch in Channels)
            foreach (var x in ch)
                sum += x * x;
        // The floor of 1 makes an empty sound return 0 rather than NaN.
        return Math.Sqrt(sum / Math.Max(1, Frames * Channels.Length));
    }

    public void Scale(double gain)
    {
        foreach (var ch in Channels)
            for (var i = 0; i < ch.Length; i++)
                ch[i] *= gain;
    }

    public void NormalizeTo(double peakDb)
    {
        var peak = Peak();
        // Silence is left as it is, since dividing by a zero peak would fill it with NaN. With a
        // peak of 0.5 and a target gain of 0.7, each sample is multiplied by 1.4.
        if (peak > 0)
            Scale(Dsp.DbToGain(peakDb) / peak);
    }
}

/// <summary>16-bit PCM RIFF/WAVE, the one format the game loads.</summary>
internal static class Wav
{
    public static void Write(string path, Sound sound)
    {
        var channels = sound.Channels.Length;
        var dataBytes = sound.Frames * channels * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // Counts all bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples. One second of 44100 Hz stereo gives 176436.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sound.SampleRate);
        w.Write(sound.SampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Samples are interleaved frame by frame. The clamp pins overshoots, so 1.2 is stored as
        // 32767, where a bare cast would not saturate.
        for (var i = 0; i < sound.Frames; i++)
            foreach (var ch in sound.Channels)
                w.Write((short)Math.Clamp(Math.Round(ch[i] * 32767), -32768, 32767));
    }

    /// <summary>Reads a 16-bit PCM file back; anything else is an <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Sound Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.BaseStream.Length < 12 || !r.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8))
            throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8))
            throw new InvalidDataException("RIFF but not WAVE");
        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            // The stream position is a long, so a huge size cannot overflow the sum, and a chunk
            // that passes lies wholly within the file.
            if (size < 0 || r.BaseStream.Position + size > r.BaseStream.Length)
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            if (id == "fmt ")
            {
                var format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16)
                    throw new InvalidDataException($"format {format} with {bits} bits; expected 16-bit PCM");
                // The fields above used 16 bytes; this skips any extension, such as 2 more bytes
                // in an 18-byte chunk.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (channels is < 1 or > 2 || rate <= 0)
                    throw new InvalidDataException("data chunk before a valid fmt chunk");
                // Whole frames only: 10 bytes of stereo give 2 frames and the last 2 bytes are
                // ignored.
                var frames = size / (2 * channels);
                var data = new double[channels][];
                for (var c = 0; c < channels; c++)
                    data[c] = new double[frames];
                for (var i = 0; i < frames; i++)
                    for (var c = 0; c < channels; c++)
                        data[c][i] = r.ReadInt16() / 32767.0;
                return new Sound(rate, data);
            }
            else
            {
                // RIFF pads odd chunks to an even length, so a 5-byte chunk is skipped as 6;
                // without that the next header would be read one byte early.
                r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException("no data chunk");
    }
}
