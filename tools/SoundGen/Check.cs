/*
 * Audits a folder of generated sounds against its group config. Run reads the config, tests each
 * group's settings, then decodes each listed file, prints its levels and hands it to Problems for
 * the level, length and click tests. For loops, Problems compares the jump from last sample to
 * first with the steps StepPercentile and LocalStep find in the same channel. Findings gather in
 * one list, printed after the table, and its count is the result, so 0 means nothing was found. A
 * missing or invalid config ends the run at once with 1.
 */
using System.Globalization;

namespace RushLane.SoundGen;

/// <summary>Reads a written folder back and checks what the game relies on.</summary>
internal static class Check
{
    private const double MaxPeakDb = -1;
    /// <summary>
    /// A gain of about 0.032. Pure silence has a peak of negative infinity dB from GainToDb, so it
    /// falls below this too.
    /// </summary>
    private const double MinPeakDb = -30;
    // Music long enough not to tire, short enough to keep the files small.
    private const double MinLoopSeconds = 60;
    private const double MaxLoopSeconds = 90;
    // A one-shot must start and end this close to silence, or it clicks.
    private const double EdgeLimit = 1.0 / 256;

    /// <summary>Prints one line per file and every problem found; returns the number of problems.</summary>
    public static int Run(string dir, TextWriter output)
    {
        var problems = new List<string>();
        var configPath = Path.Combine(dir, Catalogue.ConfigFile);
        if (!File.Exists(configPath))
        {
            output.WriteLine($"error: {configPath} not found");
            return 1;
        }
        GroupsFile config;
        try
        {
            config = Catalogue.ReadConfig(configPath);
        }
        catch (InvalidDataException e)
        {
            output.WriteLine($"error: {configPath}: {e.Message}");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"file",-28} {"ch",2} {"Hz",6} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9}"));
        var referenced = new HashSet<string>(StringComparer.Ordinal);
        long bytes = new FileInfo(configPath).Length;
        foreach (var (name, group) in config.Groups)
        {
            if (group is null)
            {
                problems.Add($"{name}: null instead of a group");
                continue;
            }
            // A null list and an empty one both count as one problem here, and the file loop below
            // then runs zero times.
            if (group.Files is not { Length: > 0 })
                problems.Add($"{name}: no files");
            if (group.Volume is < 0 or > 1)
                problems.Add($"{name}: volume {group.Volume} is outside 0..1");
            // Equal bounds pass, so 1..1 is a valid fixed pitch.
            if (group.PitchMin <= 0 || group.PitchMin > group.PitchMax)
                problems.Add($"{name}: pitch range {group.PitchMin}..{group.PitchMax} is not a positive, rising range");
            if (group.Loop && (group.PitchMin != 1 || group.PitchMax != 1))
                problems.Add($"{name}: a music loop must not be re-pitched");
            // 0 passes but 1 is reported, unlike volume, where both ends pass.
            if (group.Duck is < 0 or >= 1)
                problems.Add($"{name}: duck {group.Duck} is outside 0..1 (the music's level under the cue)");
            if (group.Streak is { } streak && (streak.Window <= 0 || streak.Semitones is not { Length: > 0 } || string.IsNullOrEmpty(streak.Key)))
                problems.Add($"{name}: a streak needs a key, a window above 0 and at least one step");
            foreach (var file in group.Files ?? [])
            {
                // GetFileName strips any folder part, so "music/a.ogg" becomes "a.ogg", no longer
                // matches and is reported.
                if (string.IsNullOrWhiteSpace(file) || Path.GetFileName(file) != file)
                {
                    problems.Add($"{name}: '{file}' is not a plain file name");
                    continue;
                }
                // Recorded before the file is opened, so one that fails to decode is not reported
                // again as a stray.
                referenced.Add(file);
                var path = Path.Combine(dir, file);
                if (!File.Exists(path))
                {
                    problems.Add($"{name}: {file} not found");
                    continue;
                }
                bytes += new FileInfo(path).Length;
                Sound sound;
                try
                {
                    sound = file.EndsWith(Compressed.Extension, StringComparison.Ordinal) ? Compressed.Read(path) : Wav.Read(path);
                }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
                {
                    // A file that can't be decoded costs one problem and the walk goes on; other
                    // exception types leave Run.
                    problems.Add($"{file}: {e.Message}");
                    continue;
                }
                var peakDb = Dsp.GainToDb(sound.Peak());
                var rmsDb = Dsp.GainToDb(sound.Rms());
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{file,-28} {sound.Channels.Length,2} {sound.SampleRate,6} {sound.Seconds,8:0.000} {peakDb,10:0.00} {rmsDb,9:0.00}"));
                problems.AddRange(Problems(file, sound, peakDb, group.Loop));
            }
        }
        var soundFiles = Directory.EnumerateFiles(dir, "*.wav").Concat(Directory.EnumerateFiles(dir, "*" + Compressed.Extension));
        // Directory listings come in no guaranteed order, so sorting keeps the report the same
        // between runs.
        foreach (var stray in soundFiles.Select(Path.GetFileName).Order(StringComparer.Ordinal))
            if (!referenced.Contains(stray!))
                problems.Add($"{stray}: not in any group of {Catalogue.ConfigFile}");

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{config.Groups.Count} groups, {referenced.Count} files, {bytes / 1048576.0:0.00} MB"));
        foreach (var p in problems)
            output.WriteLine($"problem: {p}");
        return problems.Count;
    }

    private static IEnumerable<string> Problems(string file, Sound sound, double peakDb, bool loop)
    {
        if (peakDb >= MaxPeakDb)
            yield return $"{file}: peak {peakDb:0.00} dBFS is not below {MaxPeakDb} dBFS";
        if (peakDb < MinPeakDb)
            yield return $"{file}: silent or nearly (peak {peakDb:0.0} dBFS)";
        if (loop)
        {
            if (sound.Seconds is < MinLoopSeconds or > MaxLoopSeconds)
                yield return $"{file}: loop is {sound.Seconds:0.0} s, outside {MinLoopSeconds}..{MaxLoopSeconds} s";
            if (!file.EndsWith(Compressed.Extension, StringComparison.Ordinal))
                yield return $"{file}: music is stored compressed (Ogg Vorbis), not PCM";
            foreach (var ch in sound.Channels)
            {
                // When the track repeats, playback steps from the last sample straight to the
                // first, so this difference is heard like any other step.
                var seam = Math.Abs(ch[0] - ch[^1]);
                var typical = StepPercentile(ch, 0.999);
                if (seam > typical)
                {
                    yield return $"{file}: loop seam jumps {seam:0.0000}, more than the 99.9th percentile step {typical:0.0000}";
                    break;
                }
                // A quiet passage hides behind the whole track's steps, so the seam must also match the
                // music right around it (plus the codec's own noise, present at every sample anyway).
                var local = LocalStep(ch, SeamWindow);
                // With local steps of 0.01 the limit is 0.025, so a seam of 0.03 is reported even
                // if louder passages elsewhere hold bigger steps.
                if (seam > 2 * local + CodecNoise)
                {
                    yield return $"{file}: loop seam jumps {seam:0.0000}, against steps of {local:0.0000} around it";
                    break;
                }
            }
        }
        else if (sound.Channels.Any(ch => Math.Abs(ch[0]) > EdgeLimit || Math.Abs(ch[^1]) > EdgeLimit))
        {
            yield return $"{file}: starts or ends away from silence (would click)";
        }
    }

    /// <summary>
    /// About 5.8 ms on each side at 44100 Hz.
    /// </summary>
    private const int SeamWindow = 256;
    /// <summary>
    /// Keeps the limit above zero: with silence around the seam LocalStep gives 0, and a jump of up
    /// to 0.005 still passes.
    /// </summary>
    private const double CodecNoise = 0.005;

    /// <summary>The largest sample step within <paramref name="window"/> samples either side of the loop point.</summary>
    private static double LocalStep(double[] x, int window)
    {
        double max = 0;
        // Starts at 1 because each step needs a neighbour. Stopping below x.Length keeps ^(i + 1)
        // in range, as its furthest reach is x[0].
        for (var i = 1; i < Math.Min(window, x.Length); i++)
        {
            max = Math.Max(max, Math.Abs(x[i] - x[i - 1]));
            max = Math.Max(max, Math.Abs(x[^i] - x[^(i + 1)]));
        }
        return max;
    }

    /// <summary>
    /// Sorts the channel's absolute steps and picks by rank, so a few sharp transients can't raise
    /// the limit as a maximum would. Needs at least two samples, or there is no step to pick.
    /// </summary>
    private static double StepPercentile(double[] x, double fraction)
    {
        var steps = new double[x.Length - 1];
        for (var i = 1; i < x.Length; i++)
            steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // The rank is truncated: 60 s at 44100 Hz gives 2,645,999 steps and index 2,643,352,
        // leaving 2,646 entries above it.
        return steps[(int)(fraction * (steps.Length - 1))];
    }
}
