/*
 * Passes hand-picked times in seconds to MusicFader and StreakTracker, so fades, dips and rising
 * pitches can be checked without waiting. TrackStarted and Duck record when something begins, and
 * Gain works out the level for the time it is given.
 */
using RushLane.Desktop.Audio;

namespace RushLane.Desktop.Tests;

/// <summary>The music's level and the streaks' pitches, on a clock the test sets.</summary>
public class MusicFaderTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.1, 0.2, 0.8)]
    [InlineData(0.25, 1.0, 1.0)]
    [InlineData(5.0, 1.0, 1.0)]
    public void New_music_fades_in_within_a_quarter_second(double after, double atLeast, double atMost)
    {
        var fader = new MusicFader();
        fader.TrackStarted(10);

        var gain = fader.Gain(10 + after);

        Assert.InRange(gain, atLeast, atMost);
    }

    [Fact]
    public void A_fade_restarts_with_each_new_track()
    {
        var fader = new MusicFader();
        fader.TrackStarted(0);
        Assert.Equal(1f, fader.Gain(1));

        fader.TrackStarted(2);

        // The earlier track had reached full level, yet the new one starts from 0.
        Assert.Equal(0f, fader.Gain(2));
        Assert.Equal(1f, fader.Gain(2.3));
    }

    [Fact]
    public void A_big_cue_dips_the_music_while_it_plays_then_lets_it_back()
    {
        var fader = new MusicFader();
        fader.TrackStarted(0);

        // The cue lasts until 5.6. The level slides down during the attack, holds at 0.4, and is
        // back at 1 once the release after 5.6 is over.
        fader.Duck(now: 5, level: 0.4, seconds: 0.6);

        Assert.Equal(1f, fader.Gain(5), 3);
        Assert.Equal(0.4f, fader.Gain(5 + MusicFader.DuckAttackSeconds), 3);
        Assert.Equal(0.4f, fader.Gain(5.5), 3);
        Assert.InRange(fader.Gain(5.6 + MusicFader.DuckReleaseSeconds / 2), 0.45f, 0.95f);
        Assert.Equal(1f, fader.Gain(5.6 + MusicFader.DuckReleaseSeconds), 3);
    }

    [Fact]
    public void Overlapping_cues_keep_the_deeper_dip_and_the_later_end_without_a_jump()
    {
        var fader = new MusicFader();
        fader.TrackStarted(0);
        fader.Duck(now: 5, level: 0.3, seconds: 1.0);
        var before = fader.Gain(5.2);

        // This weaker cue would end at 5.3; it must neither lift the level nor shorten the first,
        // which runs to 6.0. The third runs to 6.4 and so keeps the 0.3 at 6.3.
        fader.Duck(now: 5.2, level: 0.6, seconds: 0.1);

        Assert.Equal(before, fader.Gain(5.2), 3);
        Assert.Equal(0.3f, fader.Gain(5.9), 3);
        fader.Duck(now: 5.9, level: 0.5, seconds: 0.5);
        Assert.Equal(0.3f, fader.Gain(6.3), 3);
    }

    private static readonly SoundStreak Coin = new("coin", 0.5, [0, 2, 4, 5]);

    [Fact]
    public void A_quick_series_climbs_the_scale_and_holds_at_the_top()
    {
        var streaks = new StreakTracker();
        double[] times = [0, 0.3, 0.6, 0.9, 1.2, 1.5];

        // Next returns a pitch factor; 12 times its base-2 logarithm turns it into semitones.
        var semitones = times.Select(t => Math.Round(12 * Math.Log2(streaks.Next(Coin, t)), 3)).ToArray();

        Assert.Equal([0, 2, 4, 5, 5, 5], semitones);
    }

    [Fact]
    public void A_pause_longer_than_the_window_starts_again_and_keys_climb_apart()
    {
        var streaks = new StreakTracker();
        var pop = new SoundStreak("pop", 0.5, [0, 7]);
        streaks.Next(Coin, 0);
        Assert.Equal(Math.Pow(2, 2 / 12.0), streaks.Next(Coin, 0.4), 4);
        Assert.Equal(1f, streaks.Next(pop, 0.45));

        // Coin last played at 0.4, so 0.6 s have passed and it starts over, although pop played in
        // between. Pop's own gap is 0.45 s, within its window.
        Assert.Equal(1f, streaks.Next(Coin, 1.0));
        Assert.Equal(Math.Pow(2, 7 / 12.0), streaks.Next(pop, 0.9), 4);
    }
}
