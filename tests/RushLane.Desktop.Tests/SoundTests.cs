/*
 * Plays sounds through AudioMiddleware on the real device, records what comes out with
 * MonitorRecorder and compares the loudness of the two channels as RMS values. A test usually
 * writes its content with MakeContent, places a source with Stage, opens the device, starts the
 * recorder, and then plays and pumps before it stops the recorder. Fades and ducking are checked
 * through the reported music gain on a hand-moved clock, not by ear. One helper records the whole
 * game as a process, and the last test needs no device.
 */
using System.Numerics;
using RushLane.Desktop.Audio;
using RushLane.Engine;

namespace RushLane.Desktop.Tests;

/// <summary>Sound heard as a listener would: played through the real device, recorded from the sink's monitor.</summary>
public class SoundTests
{
    /// <summary>
    /// Returns the folder above "audio", which is what AudioMiddleware is given as its content
    /// folder. The groups differ in what the tests need: several files with a pitch range, a loop,
    /// a plain sound, a choice of tunes, and a cue that ducks the music.
    /// </summary>
    private static string MakeContent(TempFolder dir)
    {
        var audio = Path.Combine(dir.Path, "audio");
        Directory.CreateDirectory(audio);
        File.WriteAllBytes(Path.Combine(audio, "beep1.wav"), Wav.Tone(880, 0.3));
        File.WriteAllBytes(Path.Combine(audio, "beep2.wav"), Wav.Tone(660, 0.3));
        File.WriteAllBytes(Path.Combine(audio, "hum.wav"), Wav.Tone(220, 1.0));
        // Lasts longer than the 1000 ms for which the left-right test plays it, so the sound does
        // not run out before the recorder stops.
        File.WriteAllBytes(Path.Combine(audio, "side.wav"), Wav.Tone(440, 1.2));
        File.WriteAllBytes(Path.Combine(audio, "tune1.wav"), Wav.Tone(330, 1.0));
        File.WriteAllBytes(Path.Combine(audio, "tune2.wav"), Wav.Tone(392, 1.0));
        File.WriteAllText(Path.Combine(audio, "groups.json"), """
            { "groups": {
                "Beep": { "files": ["beep1.wav", "beep2.wav"], "volume": 1.0, "pitchMin": 0.95, "pitchMax": 1.05 },
                "Hum": { "files": ["hum.wav"], "volume": 0.8, "loop": true },
                "Side": { "files": ["side.wav"] },
                "Tunes": { "files": ["tune1.wav", "tune2.wav"], "loop": true },
                "Big": { "files": ["beep1.wav"], "duck": 0.3 } } }
            """);
        return dir.Path;
    }

    /// <summary>A camera at the origin looking along +z, and an object where the sound plays.</summary>
    private static SceneObject Stage(Vector3 source)
    {
        var scene = new Scene();
        scene.CreateObject("Camera").AddComponent<RushLane.Engine.Camera>();
        var o = scene.CreateObject("Source");
        o.Position = source;
        return o;
    }

    /// <summary>
    /// Takes the place of the game loop: calls Update about every 10 ms until the time is up, so
    /// that the audio layer is kept going while a sound plays. The tick count does not jump when
    /// the system's clock is set.
    /// </summary>
    private static void Pump(AudioMiddleware audio, int milliseconds)
    {
        var end = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < end)
        {
            audio.Update();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The caller owns the result and disposes it. A null clock or random leaves the choice to
    /// AudioMiddleware; only the test that controls time and tune passes its own.
    /// </summary>
    private static AudioMiddleware OpenDevice(string content, Func<double>? clock = null, Random? random = null)
    {
        var notices = new StringWriter();
        var audio = new AudioMiddleware(content, useDevice: true, notices, clock, random);
        audio.Load();
        // Stops here with the layer's own notices, so that a device that failed to open is not
        // mistaken later for a silent recording.
        Assert.True(audio.DeviceReady, $"the audio device did not open: {notices}");
        return audio;
    }

    [SoundFact]
    public void Groups_played_through_the_device_are_heard()
    {
        Requirements.EnsureSoundServer();
        using var dir = new TempFolder();
        var source = Stage(new Vector3(0, 0, 5));
        using var audio = OpenDevice(MakeContent(dir));
        using var recorder = new MonitorRecorder();

        // The beep is heard alone, then the looping hum starts, then a second beep plays over the
        // hum.
        audio.PlayAt("Beep", source);
        Pump(audio, 400);
        audio.PlayAttached("Hum", source);
        Pump(audio, 600);
        audio.PlayAt("Beep", source);
        Pump(audio, 400);
        var (left, right) = recorder.Stop();

        double rms = Math.Max(MonitorRecorder.Rms(left), MonitorRecorder.Rms(right));
        // Checked before the loudness, so that a recorder that caught little or nothing is
        // reported with its own errors and not as a silent game.
        Assert.True(left.Length > 22050, $"only {left.Length} frames were recorded: {recorder.Errors}");
        Assert.True(rms > 500, $"the recording is (nearly) silent: RMS {rms:F0} of 32768");
    }

    [SoundFact]
    public void A_sound_right_of_the_camera_is_louder_on_the_right()
    {
        Requirements.EnsureSoundServer();
        using var dir = new TempFolder();
        // With the camera at the origin looking along +z, this point is ahead and to the right,
        // about 56° off the line of sight.
        var source = Stage(new Vector3(6, 0, 4));
        using var audio = OpenDevice(MakeContent(dir));
        using var recorder = new MonitorRecorder();

        audio.PlayAt("Side", source);
        Pump(audio, 1000);
        var (left, right) = recorder.Stop();

        double l = MonitorRecorder.Rms(left), r = MonitorRecorder.Rms(right);
        // The first condition rules out a near-silent recording, where the ratio would mean
        // nothing. With 400 on the left, the right has to exceed 600.
        Assert.True(r > 300 && r > 1.5 * l, $"right {r:F0} should clearly beat left {l:F0}");
    }

    [SoundFact]
    public void Stop_all_silences_the_music_too()
    {
        Requirements.EnsureSoundServer();
        using var dir = new TempFolder();
        var source = Stage(new Vector3(0, 0, 5));
        using var audio = OpenDevice(MakeContent(dir));
        audio.PlayAttached("Hum", source);
        Pump(audio, 500);
        // Shows that the hum was really playing; otherwise the silence measured later would prove
        // nothing.
        Assert.Equal(1, audio.PlayingCount);

        audio.StopAll();
        // Lets sound already handed to the device play out before the recorder starts, so that
        // only what sounds after the stop is measured.
        Pump(audio, 400);
        using var recorder = new MonitorRecorder();
        Pump(audio, 800);
        var (left, right) = recorder.Stop();

        Assert.Equal(0, audio.PlayingCount);
        double rms = Math.Max(MonitorRecorder.Rms(left), MonitorRecorder.Rms(right));
        Assert.True(rms < 50, $"still sounding after StopAll: RMS {rms:F0}");
    }

    /// <summary>The real game in its window for a few seconds of play (menu music, then the autopilot's level), recorded.</summary>
    private static double RecordGame(string? optionsJson)
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The options must be on disk before the game starts. With null no file is written, and
        // the game runs on its defaults.
        if (optionsJson != null)
            File.WriteAllText(Path.Combine(data, Options.OptionsFile.FileName), optionsJson);
        // Started before the game and stopped after it has exited, so the level is an average over
        // the whole run, including the quiet while it starts up.
        using var recorder = new MonitorRecorder();
        var (code, _, stderr) = ProcessRunner.RunGame(["--autoplay", "--seconds", "5", "--data-dir", data]);
        var (left, right) = recorder.Stop();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Without a device the game would be silent whatever its options say, and the test for
        // volume 0 would pass for the wrong reason.
        Assert.DoesNotContain("no audio device", stderr);
        return Math.Max(MonitorRecorder.Rms(left), MonitorRecorder.Rms(right));
    }

    [SoundFact]
    public void Music_and_effects_at_zero_in_the_options_file_give_a_silent_game()
    {
        Requirements.EnsureSoundServer();
        Requirements.EnsureDisplay();
        // The run with default options is the control: silence at volume 0 counts only if the same
        // run is otherwise heard.
        double defaults = RecordGame(null);
        double silent = RecordGame("""{ "musicVolume": 0, "effectsVolume": 0 }""");
        Assert.True(defaults > 500, $"the game with default options is (nearly) silent: RMS {defaults:F0}");
        Assert.True(silent < 20, $"music and effects at 0 still sound: RMS {silent:F0} (defaults {defaults:F0})");
    }

    [SoundFact]
    public void Music_is_picked_by_the_audio_layer_alone_fades_in_and_ducks_under_a_big_cue()
    {
        Requirements.EnsureSoundServer();
        using var dir = new TempFolder();
        var source = Stage(new Vector3(0, 0, 5));
        // The audio layer reads this variable through the lambda below, so adding to it moves the
        // fades on at once, without waiting.
        double now = 100;
        using var audio = OpenDevice(MakeContent(dir), () => now, new Random(3));
        // Eight draws are noted and the generator is seeded again, which puts it back at the start
        // of the same sequence. If picking a tune used Rng, the draws compared after the loop
        // would be shifted.
        Rng.Seed(42);
        var expected = Enumerable.Range(0, 8).Select(_ => Rng.NextUInt()).ToArray();
        Rng.Seed(42);

        var picked = new HashSet<string>();
        // Each round stops the music so that the next call has to pick again. The fixed Random
        // makes the twelve picks the same on every run, and both tunes must be among them.
        for (int i = 0; i < 12; i++)
        {
            audio.PlayAttached("Tunes", source);
            picked.Add(audio.PlayingMusic!);
            audio.StopAll();
        }
        // The race's random draws are exactly what they would have been without any music.
        Assert.Equal(expected, Enumerable.Range(0, 8).Select(_ => Rng.NextUInt()));
        Assert.Equal(["tune1.wav", "tune2.wav"], picked.Order());

        // The gain is read after moving the clock, with no Update in between: exactly 0 at the
        // start, part of the way at 0.1 s, and exactly 1 once the full fade-in time has passed.
        audio.PlayAttached("Tunes", source);
        Assert.Equal(0f, audio.MusicGain);
        now += 0.1;
        Assert.InRange(audio.MusicGain, 0.2f, 0.9f);
        now += MusicFader.FadeInSeconds;
        Assert.Equal(1f, audio.MusicGain);

        // Beep has no duck setting, so the music must stay at full gain under it.
        audio.PlayAt("Beep", source);
        now += 0.1;
        Assert.Equal(1f, audio.MusicGain);
        // Big has a duck of 0.3, and the music must be down to that within 0.1 s. Two seconds
        // later the 0.3 s cue is long over and the gain must be back at 1.
        audio.PlayAt("Big", source);
        now += 0.1;
        Assert.Equal(0.3f, audio.MusicGain, 3);
        now += 2;
        Assert.Equal(1f, audio.MusicGain);
    }

    [SoundFact]
    public void The_shipped_music_streams_and_is_heard()
    {
        Requirements.EnsureSoundServer();
        var source = Stage(new Vector3(0, 0, 5));
        var warnings = new List<string>();
        // The sink is shared by all code that logs, so the old one is put back in the finally
        // block even if the device does not open. Only warnings from opening and loading are
        // collected.
        var previous = Log.Sink;
        Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        };
        AudioMiddleware audio;
        try
        {
            audio = OpenDevice(Path.Combine(AppContext.BaseDirectory, "content"));
        }
        finally
        {
            Log.Sink = previous;
        }
        using (audio)
        {
            // The game's own content has to load without a single warning.
            Assert.Empty(warnings);
            using var recorder = new MonitorRecorder();
            audio.PlayAttached("MusicInGame", source);
            Pump(audio, 1200);
            var (left, right) = recorder.Stop();

            Assert.EndsWith(".ogg", audio.PlayingMusic, StringComparison.Ordinal);
            double rms = Math.Max(MonitorRecorder.Rms(left), MonitorRecorder.Rms(right));
            Assert.True(rms > 300, $"the music is (nearly) silent: RMS {rms:F0} of 32768");
        }
    }

    [Fact]
    public void An_unknown_group_plays_nothing_and_is_reported_once()
    {
        using var dir = new TempFolder();
        var source = Stage(Vector3.Zero);
        var notices = new StringWriter();
        // Without the device this runs on machines that have no sound, while groups are still
        // loaded and looked up by name.
        var audio = new AudioMiddleware(MakeContent(dir), useDevice: false, notices);
        audio.Load();
        var warnings = new List<string>();
        var previous = Log.Sink;
        // Swapped in after Load, so that only warnings from the three play calls are counted.
        Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        };
        try
        {
            // The unknown name is asked for by both routes and must be reported once between them;
            // the known Beep must add no warning.
            audio.PlayAt("Nope", source);
            audio.PlayAttached("Nope", source);
            audio.PlayAt("Beep", source);
        }
        finally
        {
            Log.Sink = previous;
        }

        Assert.Equal(["Beep", "Big", "Hum", "Side", "Tunes"], audio.GroupNames.Order());
        Assert.Single(warnings);
        Assert.Contains("'Nope'", warnings[0]);
        // Headless is silent by design, so it does not announce a missing device.
        Assert.Equal("", notices.ToString());
    }
}
