using static RushLane.SoundGen.Band;

namespace RushLane.SoundGen;

/// <summary>
/// The music loops: two in-game tracks the host picks between at random, and the calmer menu track.
/// All stereo, a whole number of bars, with their tails wrapped round so the loop point has no seam.
/// </summary>
internal static class Music
{
    public const int Rate = 44100;
    private const double PeakDb = -3;

    private sealed record Chord(int Root, int[] Voicing);

    /// <summary>What plays in one bar; the form of a track is a list of these.</summary>
    [Flags]
    private enum Parts
    {
        None = 0,
        Kick = 1,
        Beat = 2,
        Bass = 4,
        Pad = 8,
        Arp = 16,
        Lead = 32,
        Full = Kick | Beat | Bass | Pad | Arp | Lead,
    }

    /// <summary>
    /// In-game 1: 128 BPM in C major, 40 bars (75 s). Intro, hook, a lifting B part, the hook again,
    /// a four-bar breakdown with the kick out, then the hook once more leading back to the intro.
    /// </summary>
    public static Sound InGameBright()
    {
        var song = new Song(Rate, bpm: 128, bars: 40);
        Chord c = new(36, [60, 64, 67]), g = new(43, [59, 62, 67]), am = new(45, [60, 64, 69]);
        Chord f = new(41, [60, 65, 69]), em = new(40, [59, 64, 67]);
        Chord[] verse = [c, g, am, f, c, g, f, g];
        Chord[] lift = [f, g, em, am, f, g, c, c];
        Chord[] chords = [c, g, am, f, .. verse, .. lift, .. verse, f, g, em, g, .. verse];
        var noLead = Parts.Full & ~Parts.Lead;
        Parts[] form =
        [
            .. Repeat(Parts.Kick | Parts.Bass | Parts.Arp, 2), .. Repeat(noLead, 2),
            .. Repeat(Parts.Full, 24),
            .. Repeat(Parts.Pad | Parts.Lead | Parts.Arp, 3), Parts.Pad | Parts.Arp | Parts.Beat,
            .. Repeat(Parts.Full, 8),
        ];

        // The hook: two two-bar calls, the second answered differently; easy to hum, rising to C6.
        string[] hook =
        [
            "E5 - G5 - C6 - G5 -", "B5 - - A5 G5 - D5 -", "C6 - E6 - D6 - C6 -", "A5 - - - . . G5 A5",
            "E5 - G5 - C6 - G5 -", "B5 - - A5 G5 - D6 -", "C6 - A5 - F5 - A5 -", "G5 - - - - - . .",
        ];
        string[] bPart =
        [
            "A5 - - - C6 - - -", "B5 - - - D6 - - -", "G5 - - - B5 - - -", "C6 - - - E6 - - -",
            "F6 - E6 - D6 - C6 -", "D6 - C6 - B5 - G5 -", "C6 - - - - - . .", ". . . . G5 - B5 -",
        ];
        string[] breakdown = ["A5 - - - - - G5 -", "B5 - - - - - D6 -", "E6 - - - - - . .", "D6 - - - B5 - G5 -"];
        var tune = Score.Eighths(4, hook)
            .Concat(Score.Eighths(12, bPart))
            .Concat(Score.Eighths(20, hook))
            .Concat(Score.Eighths(28, breakdown))
            .Concat(Score.Eighths(32, hook));

        return Dance(song, chords, form, tune, arpOrder: [0, 1, 2, 3, 2, 3, 1, 2], bassSteps: [0, 0, 12, 0, 0, 12, 0, 7],
            lead: (s, b, beat, beats, note) => Mallet(s, b, beat, beats, note, 1.0, 0.1));
    }

    /// <summary>
    /// In-game 2: 120 BPM in G major, 36 bars (72 s), offbeat bass and a whistled lead: intro, hook,
    /// B part, a breakdown, the hook, and a last lift that rests on the dominant to lead back round.
    /// </summary>
    public static Sound InGameBounce()
    {
        var song = new Song(Rate, bpm: 120, bars: 36);
        Chord g = new(43, [59, 62, 67]), d = new(38, [57, 62, 66]), em = new(40, [59, 64, 67]);
        Chord cc = new(36, [60, 64, 67]), bm = new(35, [59, 62, 66]), am = new(45, [60, 64, 69]);
        Chord[] verse = [g, d, em, cc, g, d, cc, d];
        Chord[] lift = [cc, d, bm, em, cc, d, g, g];
        Chord[] chords = [g, em, cc, d, .. verse, .. lift, am, d, em, d, .. verse, cc, d, am, d];
        var noLead = Parts.Full & ~Parts.Lead;
        Parts[] form =
        [
            .. Repeat(Parts.Beat | Parts.Pad | Parts.Arp, 2), .. Repeat(noLead, 2),
            .. Repeat(Parts.Full, 16),
            .. Repeat(Parts.Pad | Parts.Lead | Parts.Bass, 4),
            .. Repeat(Parts.Full, 8),
            .. Repeat(noLead, 4),
        ];

        string[] hook =
        [
            "D5 - G5 A5 B5 - A5 G5", "A5 - F#5 - D5 - . .", "E5 - G5 - B5 - A5 G5", "G5 - - - E5 - . .",
            "D5 - G5 A5 B5 - D6 -", "C6 - B5 - A5 - F#5 -", "E5 - G5 - C6 - B5 A5", "G5 - - - - - . .",
        ];
        string[] bPart =
        [
            "E6 - D6 - C6 - B5 -", "A5 - B5 - C6 - D6 -", "D6 - - - B5 - - -", "B5 - G5 - E5 - G5 -",
            "E5 - G5 - C6 - E6 -", "F#5 - A5 - D6 - C6 -", "B5 - - - - - . .", ". . . . D5 - F#5 -",
        ];
        string[] breakdown = ["A5 - - - E5 - - -", "F#5 - - - A5 - - -", "G5 - - - B5 - - -", "A5 - - - - - D5 -"];
        var tune = Score.Eighths(4, hook)
            .Concat(Score.Eighths(12, bPart))
            .Concat(Score.Eighths(20, breakdown))
            .Concat(Score.Eighths(24, hook));

        return Dance(song, chords, form, tune, arpOrder: [0, 2, 1, 3, 0, 2, 3, 1], bassSteps: [-100, 0, -100, 12, -100, 0, 7, 12],
            lead: (s, b, beat, beats, note) => Whistle(s, b, beat, beats, note, 1.0, -0.1));
    }

    private static Parts[] Repeat(Parts parts, int bars) => [.. Enumerable.Repeat(parts, bars)];

    /// <summary>
    /// The in-game band: four on the floor, clap backbeat, hats, plucked bass, pad, arpeggio and a lead.
    /// A bass step of -100 is a rest (the offbeat pattern).
    /// </summary>
    private static Sound Dance(Song song, Chord[] chords, Parts[] form, IEnumerable<(double Beat, double Beats, int Note)> tune,
        int[] arpOrder, int[] bassSteps, Action<Song, Bus, double, double, int> lead)
    {
        Bus kick = song.NewBus(), drums = song.NewBus(), bass = song.NewBus(), pad = song.NewBus(), arp = song.NewBus(), leadBus = song.NewBus();
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b0 = bar * Song.BeatsPerBar;
            var chord = chords[bar];
            var parts = form[bar];
            var sectionEnd = bar % 4 == 3;
            for (var beat = 0; beat < 4; beat++)
            {
                if (parts.HasFlag(Parts.Kick))
                    Kick(song, kick, b0 + beat, 1.0);
                if (!parts.HasFlag(Parts.Beat))
                    continue;
                if (beat % 2 == 1)
                    Clap(song, drums, b0 + beat, 0.8);
                for (var s = 0; s < 4; s++)
                {
                    var vel = s == 2 ? 0.22 : s == 0 ? 0.08 : 0.05;
                    Hat(song, drums, b0 + beat + s * 0.25, vel, 0.022, 0.25);
                }
            }
            if (parts.HasFlag(Parts.Beat) && sectionEnd)
                Hat(song, drums, b0 + 3.5, 0.16, 0.14, 0.3);
            // A clap roll into each new section.
            if (bar % 8 == 7 && bar + 1 < form.Length && form[bar + 1] != parts)
                for (var s = 1; s < 4; s++)
                    Clap(song, drums, b0 + 3 + s * 0.25, 0.3 + 0.15 * s, -0.1);
            if (bar > 0 && form[bar - 1] != parts && parts.HasFlag(Parts.Kick))
                Crash(song, drums, b0, 0.12);

            if (parts.HasFlag(Parts.Bass))
                for (var e = 0; e < 8; e++)
                    if (bassSteps[e] > -100)
                        PluckBass(song, bass, b0 + e * 0.5, 0.42, chord.Root + bassSteps[e], e % 2 == 0 ? 1.0 : 0.8);

            if (parts.HasFlag(Parts.Pad))
                Pad(song, pad, b0, 4, chord.Voicing, 1.0, parts.HasFlag(Parts.Kick) ? 1900 : 1300, (ulong)bar);

            if (parts.HasFlag(Parts.Arp))
            {
                int[] tones = [.. chord.Voicing.Select(n => n + 12), chord.Voicing[0] + 24];
                var brightness = parts.HasFlag(Parts.Lead) || bar >= 4 ? 1.0 : 0.45;
                for (var s = 0; s < 16; s++)
                    Pluck(song, arp, b0 + s * 0.25, tones[arpOrder[s % 8]], s % 2 == 0 ? 1.0 : 0.7, s % 2 == 0 ? -0.35 : 0.35, brightness);
            }
        }
        foreach (var (beat, beats, note) in tune)
            if (form[(int)(beat / Song.BeatsPerBar)].HasFlag(Parts.Lead))
                lead(song, leadBus, beat, beats, note);

        Duck(song, bass, 0.35, 0.09);
        Duck(song, pad, 0.5, 0.12);
        Duck(song, arp, 0.25, 0.1);

        // Levels chosen for RMS, kick loudest: kick -14, bass -17, lead -19, pad -21, arp -24, percussion -27 dBFS before the master.
        const double kickGain = 0.72, drumGain = 1.0, bassGain = 1.2, padGain = 0.68, arpGain = 0.34, leadGain = 0.5;
        var mix = song.NewBus();
        mix.Mix(kick, kickGain);
        mix.Mix(drums, drumGain);
        mix.Mix(bass, bassGain);
        mix.Mix(pad, padGain);
        mix.Mix(arp, arpGain);
        mix.Mix(leadBus, leadGain);

        var echoSend = song.NewBus();
        echoSend.Mix(arp, arpGain);
        echoSend.Mix(leadBus, leadGain * 0.8);
        var echo = new PingPong(Rate, song.BeatSeconds * 0.75, 0.35, 3500);
        mix.Mix(echoSend.Through(echo.Process), 0.3);

        var roomSend = song.NewBus();
        roomSend.Mix(pad, padGain);
        roomSend.Mix(arp, arpGain);
        roomSend.Mix(leadBus, leadGain);
        roomSend.Mix(drums, drumGain * 0.3);
        var room = new Reverb(Rate, size: 0.9, feedback: 0.8, damping: 0.4);
        mix.Mix(roomSend.Through(room.Process), 0.3);

        return Master(mix, drive: 1.3);
    }

    /// <summary>
    /// Menu and pause: 110 BPM in F major, 32 bars (69.8 s), half-time, electric piano, glockenspiel
    /// melody and a wide room. Intro, tune, a B part, the tune again, a quiet four-bar turn home.
    /// </summary>
    public static Sound Menu()
    {
        var song = new Song(Rate, bpm: 110, bars: 32);
        Chord fmaj7 = new(41, [53, 57, 60, 64]), dm7 = new(38, [53, 57, 60, 62]), bbmaj7 = new(34, [53, 57, 58, 62]);
        Chord cadd9 = new(36, [55, 60, 62, 64]), am7 = new(33, [55, 57, 60, 64]), gm7 = new(31, [53, 55, 58, 62]);
        Chord csus4 = new(36, [53, 55, 60]), cmaj = new(36, [52, 55, 60]);
        Chord[] tuneChords = [fmaj7, dm7, bbmaj7, cadd9, fmaj7, am7, bbmaj7, csus4];
        Chord[] bChords = [gm7, am7, bbmaj7, cadd9, gm7, am7, bbmaj7, csus4];
        Chord[] bars = [fmaj7, dm7, bbmaj7, csus4, .. tuneChords, .. bChords, .. tuneChords, fmaj7, dm7, gm7, csus4];

        Bus drums = song.NewBus(), bass = song.NewBus(), keys = song.NewBus(), pad = song.NewBus(), bells = song.NewBus();
        int[] boxOrder = [0, 2, 1, 3];
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b0 = bar * Song.BeatsPerBar;
            var chord = bars[bar];
            // A sus4 bar settles onto C halfway, leading home to F.
            var second = chord == csus4 ? cmaj : chord;
            var intro = bar < 4 || bar >= 28;

            if (!intro)
            {
                Kick(song, drums, b0, 0.7, click: 0.3);
                Kick(song, drums, b0 + 2.5, 0.45, click: 0.3);
                Clap(song, drums, b0 + 2, 0.16, 0.1);
            }
            for (var e = 0; e < 8; e++)
                Shaker(song, drums, b0 + e * 0.5, e % 2 == 1 ? 0.3 : 0.16, -0.3);

            SoftBass(song, bass, b0, 2.4, chord.Root, intro ? 0.6 : 0.9);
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

        string[] tune =
        [
            "A5 - - C6 - - - .", "E6 - - D6 - C6 - .", "D6 - - - F5 - G5 A5", "G5 - - - - - . .",
            "F5 - G5 - A5 - D6 -", "C6 - - - E5 - G5 -", "F5 - A5 - D6 - C6 -", "C6 - - - - - . .",
        ];
        string[] bPart =
        [
            "D6 - - - Bb5 - - -", "C6 - - - A5 - - -", "Bb5 - A5 - G5 - F5 -", "E5 - - - G5 - - -",
            "Bb5 - - - D6 - - -", "C6 - - - E6 - - -", "F6 - E6 - D6 - C6 -", "G5 - - - - - . .",
        ];
        var melody = Score.Eighths(4, tune).Concat(Score.Eighths(12, bPart)).Concat(Score.Eighths(20, tune));
        foreach (var (beat, _, note) in melody)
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
