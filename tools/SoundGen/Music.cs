using static RushLane.SoundGen.Band;

namespace RushLane.SoundGen;

/// <summary>The two music loops. Both are stereo, a whole number of bars, and wrap their tails.</summary>
internal static class Music
{
    public const int Rate = 44100;
    private const double PeakDb = -3;

    private sealed record Chord(int Root, int[] Voicing);

    /// <summary>In-game: 128 BPM in C major, four on the floor, plucked bass, arpeggio and a toy mallet tune.</summary>
    public static Sound InGame()
    {
        var song = new Song(Rate, bpm: 128, bars: 16);
        Chord c = new(36, [60, 64, 67]), g = new(43, [59, 62, 67]), am = new(45, [60, 64, 69]);
        Chord f = new(41, [60, 65, 69]), em = new(40, [59, 64, 67]);
        Chord[] bars = [c, g, am, f, c, g, am, f, f, g, em, am, f, g, c, g];

        Bus kick = song.NewBus(), drums = song.NewBus(), bass = song.NewBus(), pad = song.NewBus(), arp = song.NewBus(), lead = song.NewBus();
        int[] arpOrder = [0, 1, 2, 3, 2, 3, 1, 2];
        int[] bassSteps = [0, 0, 12, 0, 0, 12, 0, 7];
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b0 = bar * Song.BeatsPerBar;
            var chord = bars[bar];
            for (var beat = 0; beat < 4; beat++)
            {
                Kick(song, kick, b0 + beat, 1.0);
                if (beat % 2 == 1)
                    Clap(song, drums, b0 + beat, 0.8);
                for (var s = 0; s < 4; s++)
                {
                    var vel = s == 2 ? 0.22 : s == 0 ? 0.08 : 0.05;
                    Hat(song, drums, b0 + beat + s * 0.25, vel, 0.022, 0.25);
                }
            }
            if (bar % 4 == 3)
                Hat(song, drums, b0 + 3.5, 0.16, 0.14, 0.3);
            if (bar == 15)
                for (var s = 1; s < 4; s++)
                    Clap(song, drums, b0 + 3 + s * 0.25, 0.3 + 0.15 * s, -0.1);
            if (bar % 8 == 0)
                Crash(song, drums, b0, 0.12);

            for (var e = 0; e < 8; e++)
                PluckBass(song, bass, b0 + e * 0.5, 0.42, chord.Root + bassSteps[e], e % 2 == 0 ? 1.0 : 0.8);

            Pad(song, pad, b0, 4, chord.Voicing, 1.0, 1900, (ulong)bar);

            int[] tones = [.. chord.Voicing.Select(n => n + 12), chord.Voicing[0] + 24];
            var brightness = bar < 4 ? 0.45 : 1.0;
            for (var s = 0; s < 16; s++)
                Pluck(song, arp, b0 + s * 0.25, tones[arpOrder[s % 8]], s % 2 == 0 ? 1.0 : 0.7, s % 2 == 0 ? -0.35 : 0.35, brightness);
        }

        var tune = Score.Eighths(4,
                "E5 - G5 - C6 - B5 C6", "D6 - B5 - G5 - . .", "C6 - A5 - E5 - A5 B5", "C6 - - A5 - G5 F5 G5")
            .Concat(Score.Eighths(8,
                "A5 - - - C6 - - -", "B5 - - - D6 - - -", "B5 - - - G5 - - -", "A5 - - - E6 - - -"))
            .Concat(Score.Eighths(12,
                "A5 - C6 - F6 - E6 D6", "D6 - B5 - G5 - A5 B5", "C6 - G5 - E5 - G5 C6", "D6 - - - B5 - - ."));
        foreach (var (beat, beats, note) in tune)
            Mallet(song, lead, beat, beats, note, 1.0, 0.1);

        Duck(song, bass, 0.35, 0.09);
        Duck(song, pad, 0.5, 0.12);
        Duck(song, arp, 0.25, 0.1);

        // Levels chosen for RMS, kick loudest: kick -14, bass -17, lead -19, pad -21, arp -24, percussion -27 dBFS before the master.
        const double kickGain = 0.72, drumGain = 1.0, bassGain = 1.2, padGain = 0.68, arpGain = 0.38, leadGain = 0.48;
        var mix = song.NewBus();
        mix.Mix(kick, kickGain);
        mix.Mix(drums, drumGain);
        mix.Mix(bass, bassGain);
        mix.Mix(pad, padGain);
        mix.Mix(arp, arpGain);
        mix.Mix(lead, leadGain);

        var echoSend = song.NewBus();
        echoSend.Mix(arp, arpGain);
        echoSend.Mix(lead, leadGain * 0.8);
        var echo = new PingPong(Rate, song.BeatSeconds * 0.75, 0.35, 3500);
        mix.Mix(echoSend.Through(echo.Process), 0.3);

        var roomSend = song.NewBus();
        roomSend.Mix(pad, padGain);
        roomSend.Mix(arp, arpGain);
        roomSend.Mix(lead, leadGain);
        roomSend.Mix(drums, drumGain * 0.3);
        var room = new Reverb(Rate, size: 0.9, feedback: 0.8, damping: 0.4);
        mix.Mix(roomSend.Through(room.Process), 0.3);

        return Master(mix, drive: 1.3);
    }

    /// <summary>Menu and pause: 110 BPM in F major, half-time, electric piano, glockenspiel and a wide room.</summary>
    public static Sound Pause()
    {
        var song = new Song(Rate, bpm: 110, bars: 12);
        Chord fmaj7 = new(41, [53, 57, 60, 64]), dm7 = new(38, [53, 57, 60, 62]), bbmaj7 = new(34, [53, 57, 58, 62]);
        Chord cadd9 = new(36, [55, 60, 62, 64]), am7 = new(33, [55, 57, 60, 64]), gm7 = new(31, [53, 55, 58, 62]);
        Chord csus4 = new(36, [53, 55, 60]), cmaj = new(36, [52, 55, 60]);
        Chord[] bars = [fmaj7, dm7, bbmaj7, cadd9, fmaj7, am7, bbmaj7, cadd9, gm7, am7, bbmaj7, csus4];

        Bus drums = song.NewBus(), bass = song.NewBus(), keys = song.NewBus(), pad = song.NewBus(), bells = song.NewBus();
        int[] boxOrder = [0, 2, 1, 3];
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b0 = bar * Song.BeatsPerBar;
            var chord = bars[bar];
            // The last bar's sus4 settles onto C halfway, leading home to F.
            var second = bar == song.Bars - 1 ? cmaj : chord;

            Kick(song, drums, b0, 0.7, click: 0.3);
            Kick(song, drums, b0 + 2.5, 0.45, click: 0.3);
            Clap(song, drums, b0 + 2, 0.16, 0.1);
            for (var e = 0; e < 8; e++)
                Shaker(song, drums, b0 + e * 0.5, e % 2 == 1 ? 0.3 : 0.16, -0.3);

            SoftBass(song, bass, b0, 2.4, chord.Root, 0.9);
            SoftBass(song, bass, b0 + 2.5, 1.4, second.Root, 0.7);

            foreach (var n in chord.Voicing)
                ElectricPiano(song, keys, b0, 1.4, n, 0.8);
            foreach (var n in second.Voicing)
                ElectricPiano(song, keys, b0 + 1.5, 2.4, n, 0.65);

            Pad(song, pad, b0, 4, [.. second.Voicing.Select(n => n + 12)], 1.0, 1000, 100 + (ulong)bar);

            for (var q = 0; q < 4; q++)
            {
                var tones = q < 2 ? chord.Voicing : second.Voicing;
                Glock(song, bells, b0 + q + 0.5, tones[boxOrder[q] % tones.Length] + 24, 0.22, q % 2 == 0 ? -0.5 : 0.5, ring: 0.6);
            }
        }

        var tune = Score.Eighths(4,
            "A5 - - C6 - - - .", "E6 - - D6 - C6 - .", "D6 - - - F5 - G5 A5", "G5 - - - - - . .",
            "F5 - G5 - A5 - D6 -", "C6 - - - E5 - G5 -", "F5 - A5 - D6 - C6 -", "C6 - - - - - . .");
        foreach (var (beat, _, note) in tune)
            Glock(song, bells, beat, note, 0.75, 0.15, ring: 1.1);

        // Keys and melody lead, bass beneath, drums soft: -17 to -18 dBFS RMS, drums -20, pad -26 dBFS before the master.
        const double drumGain = 0.9, bassGain = 0.42, keysGain = 0.19, padGain = 0.45, bellsGain = 0.55;
        var mix = song.NewBus();
        mix.Mix(drums, drumGain);
        mix.Mix(bass, bassGain);
        mix.Mix(keys, keysGain);
        mix.Mix(pad, padGain);
        mix.Mix(bells, bellsGain);

        var echoSend = song.NewBus();
        echoSend.Mix(bells, bellsGain);
        echoSend.Mix(keys, keysGain * 0.3);
        var echo = new PingPong(Rate, song.BeatSeconds * 0.75, 0.4, 2800);
        mix.Mix(echoSend.Through(echo.Process), 0.35);

        var roomSend = song.NewBus();
        roomSend.Mix(keys, keysGain);
        roomSend.Mix(pad, padGain);
        roomSend.Mix(bells, bellsGain);
        roomSend.Mix(drums, drumGain * 0.3);
        var room = new Reverb(Rate, size: 1.15, feedback: 0.85, damping: 0.45, preDelayMs: 20);
        mix.Mix(roomSend.Through(room.Process), 0.45);

        return Master(mix, drive: 1.15);
    }

    /// <summary>Gentle saturation so the drum peaks don't set the level alone, then a fixed peak.</summary>
    private static Sound Master(Bus mix, double drive)
    {
        var sound = new Sound(Rate, [mix.L, mix.R]);
        sound.NormalizeTo(0);
        foreach (var ch in sound.Channels)
            for (var i = 0; i < ch.Length; i++)
                ch[i] = Dsp.Saturate(ch[i], drive);
        sound.NormalizeTo(PeakDb);
        return sound;
    }
}
