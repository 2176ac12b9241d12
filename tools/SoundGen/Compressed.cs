using System.Diagnostics;
using Raylib_cs;

namespace RushLane.SoundGen;

/// <summary>
/// Music as Ogg Vorbis: a tenth of 16-bit PCM, streamed by the game. Encoded by Debian's oggenc (only
/// needed to remake the files, which are committed) and read back through raylib's own decoder, so the
/// check hears exactly what the game will stream.
/// </summary>
internal static unsafe class Compressed
{
    public const string Extension = ".ogg";
    // About 110 kbit/s for stereo: no audible loss on these mixes at a fraction of the size.
    private const string Quality = "3";

    static Compressed() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static void Write(string path, Sound sound, int serial)
    {
        var wav = path + ".tmp.wav";
        Wav.Write(wav, sound);
        try
        {
            // A fixed stream serial keeps the output the same on every run.
            var info = new ProcessStartInfo("oggenc", ["-Q", "-q", Quality, "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", path, wav])
            {
                RedirectStandardError = true,
            };
            Process p;
            try
            {
                p = Process.Start(info) ?? throw new IOException("oggenc did not start");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new IOException("oggenc not found: install vorbis-tools to remake the music (the committed files need nothing)");
            }
            using (p)
            {
                var errors = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0)
                    throw new IOException($"oggenc failed on '{path}': {errors.Trim()}");
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>Decodes a file the way the game will; an unreadable one is an <see cref="InvalidDataException"/>.</summary>
    public static Sound Read(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
                throw new InvalidDataException("not an Ogg Vorbis file raylib can decode");
            var channels = (int)wave.Channels;
            var frames = (int)wave.SampleCount;
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var data = new double[channels][];
                for (var c = 0; c < channels; c++)
                {
                    data[c] = new double[frames];
                    for (var i = 0; i < frames; i++)
                        data[c][i] = samples[i * channels + c];
                }
                return new Sound((int)wave.SampleRate, data);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
