/*
 * Checks Outbox.Read, which adds up the event lines of several players' files into one funnel per
 * level: starts, wins, losses, leaves and how far the runs got. Files are given as a name and a
 * reader, and the name serves to point at damaged lines. Such lines are counted and skipped, so
 * the sums of the good lines must stay the same around them.
 */
using RushLane.Playtest;

namespace Playtest.Tests;

public class OutboxTests
{
    // Lines as the game writes them, two players' files.
    private const string PlayerOne = """
        {"event":"memory_size","params":{"memory_size":"23.5"},"at":"2026-12-24T10:26:53.461Z"}
        {"event":"level_start","params":{"level_number":1,"level_count":"1","level_name":"First Steps(Clone)","level_random":0,"level_type":"normal"},"at":"x"}
        {"event":"level_finish","params":{"level_number":1,"result":"lose_pit","level_name":"First Steps(Clone)","time":9,"progress":30,"level_progress":"001_50_lose_pit"},"at":"x"}
        {"event":"level_start","params":{"level_number":1,"level_name":"First Steps(Clone)"},"at":"x"}
        {"event":"level_finish","params":{"level_number":1,"result":"win","level_name":"First Steps(Clone)","progress":100,"level_progress":"001_100_win"},"at":"x"}
        """;

    private const string PlayerTwo = """
        {"event":"level_start","params":{"level_number":1,"level_name":"First Steps(Clone)"},"at":"x"}
        {"event":"level_finish","params":{"level_number":1,"result":"leave","level_name":"First Steps(Clone)","progress":4}}

        {"event":"level_start","params":{"level_number":2,"level_name":"Sweepers(Clone)"}}
        {"event":"level_finish","params":{"level_number":2,"result":"lose_track","level_name":"Sweepers(Clone)","progress":80,"level_progress":"002_100_lose_track"}}
        """;

    [Fact]
    public void Players_files_add_up_to_one_funnel_per_level()
    {
        var s = Outbox.Read([("one", new StringReader(PlayerOne)), ("two", new StringReader(PlayerTwo))]);

        // Five lines from the first file and four from the second; the blank line between them
        // counts neither as a line nor as malformed.
        Assert.Equal((9, 0), (s.lines, s.malformed));
        // The names lose their "(Clone)", and the same level from both files becomes one entry.
        Assert.Equal(["First Steps", "Sweepers"], s.levels.Select(l => l.levelName));
        var first = s.levels[0];
        Assert.Equal((3, 1, 1, 1), (first.starts, first.wins, first.losses, first.leaves));
        // "progress" alone (4 %) falls in the first bucket, as the game buckets it.
        Assert.Equal(new SortedDictionary<int, int> { [0] = 1, [25] = 0, [50] = 1, [75] = 0, [100] = 1 }, first.buckets);
        // Each share counts the runs that got to a bucket or beyond it. The three runs ended in 0,
        // 50 and 100, so two of three reached 25 and 50, and one of three reached 75 and 100.
        Assert.Equal([1.0, 2 / 3.0, 2 / 3.0, 1 / 3.0, 1 / 3.0], Outbox.Buckets.Select(first.Reached));
        // The middle part of level_progress names the bucket: this run has a progress of 80 but is
        // counted under 100, as 002_100 says.
        Assert.Equal(1, s.levels[1].buckets[100]);
    }

    [Theory]
    [InlineData("{\"event\":\"level_fin", "not JSON")]
    [InlineData("[1,2]", "no \"event\"")]
    [InlineData("{\"params\":{}}", "no \"event\"")]
    [InlineData("{\"event\":\"level_start\"}", "without \"params\"")]
    [InlineData("{\"event\":\"level_start\",\"params\":{\"level_name\":3}}", "without \"level_name\"")]
    [InlineData("{\"event\":\"level_finish\",\"params\":{\"level_name\":\"A\",\"progress\":5}}", "without \"result\"")]
    [InlineData("{\"event\":\"level_finish\",\"params\":{\"level_name\":\"A\",\"result\":\"win\",\"level_progress\":\"001_33_win\"}}", "without a progress")]
    public void A_damaged_line_is_counted_and_skipped_and_the_rest_is_read(string damaged, string problem)
    {
        // The damaged text takes the place of the memory_size line, which adds nothing to a level,
        // so the starts, wins and losses below are those of the undamaged file.
        var text = PlayerOne.Replace("{\"event\":\"memory_size\",\"params\":{\"memory_size\":\"23.5\"},\"at\":\"2026-12-24T10:26:53.461Z\"}", damaged);

        var s = Outbox.Read([("one.jsonl", new StringReader(text))]);

        Assert.Equal(1, s.malformed);
        var named = Assert.Single(s.firstProblems);
        // A problem is named by file and line, counted from 1.
        Assert.StartsWith("one.jsonl:1: ", named);
        Assert.EndsWith(problem, named);
        Assert.Equal((2, 1, 1), (s.levels[0].starts, s.levels[0].wins, s.levels[0].losses));
    }

    [Fact]
    public void Binary_junk_and_a_truncated_last_line_do_not_stop_the_reading()
    {
        var text = "\u0000\u00ff\u0001garbage\n" + PlayerOne + "\n{\"event\":\"level_start\",\"params\":{\"level_na";

        var s = Outbox.Read([("x", new StringReader(text))]);

        // The junk in front and the cut-off start at the end are the two bad lines; the cut-off
        // one must not raise the starts to 3.
        Assert.Equal(2, s.malformed);
        Assert.Equal(2, s.levels[0].starts);
    }
}
