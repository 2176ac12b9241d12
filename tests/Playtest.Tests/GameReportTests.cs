/*
 * Checks the two readers of GameRunner: Read, which turns a game's JSON report into a RunResult,
 * and ParseLayout, which turns the text map of a level into its length and pieces. Read starts
 * from a basis that already names the run, and fills in what the report tells.
 */
using RushLane.Playtest;

namespace Playtest.Tests;

public class GameReportTests
{
    /// <summary>
    /// The outcome starts as "error", so a report that was not understood cannot pass for a result.
    /// </summary>
    private static readonly RunResult Basis = new() { LevelFile = "05.json", Skill = 0.5, Run = 2, Seed = 7, Outcome = "error" };

    [Fact]
    public void The_first_finish_is_the_run_and_later_ones_are_ignored()
    {
        const string json = """
            {"gameSeconds":90,"levelName":"Sweepers(Clone)","player":{"position":[0,0,20]},"finishes":[
              {"levelName":"Sweepers","result":"lose","cause":"lose_track","position":[3.1,-1,61.5],"points":40,"gameSeconds":22.5,"bossSeconds":0,"multiplyier":1},
              {"levelName":"Sweepers","result":"win","cause":"win","position":[0,0,190],"points":200,"gameSeconds":70}]}
            """;

        var r = GameRunner.Read(json, Basis);

        // Distance is the z of the finish, 61.5, not the player's later 20, and the time is the
        // finish's 22.5 s, not the 90 s of the whole report.
        Assert.Equal(("lose_track", 61.5, 22.5, 40, "Sweepers"), (r.Outcome, r.Distance, r.Seconds, r.Points, r.LevelName));
        Assert.Equal((2, 7), (r.Run, r.Seed));
    }

    [Fact]
    public void No_finish_is_a_timeout_where_the_player_stood_and_older_reports_still_read()
    {
        var stuck = GameRunner.Read("""{"gameSeconds":240,"levelName":"Sweepers(Clone)","player":{"position":[0,0,20.5]},"finishes":[]}""", Basis);
        // With no finish to read, distance and time come from the player's position and the
        // report's own clock, and "(Clone)" is cut from the level name.
        Assert.Equal(("timeout", 20.5, 240.0, "Sweepers"), (stuck.Outcome, stuck.Distance, stuck.Seconds, stuck.LevelName));

        // Without cause, boss length or multiplier: the result and neutral values.
        var old = GameRunner.Read("""{"gameSeconds":30,"finishes":[{"levelName":"A","result":"win","position":[0,0,100],"points":5,"gameSeconds":30}]}""", Basis);
        Assert.Equal(("win", 0.0, 1), (old.Outcome, old.BossSeconds, old.Multiplier));
    }

    [Fact]
    public void The_level_map_gives_the_length_and_the_pits_with_their_bridges()
    {
        const string map = """
            05-sweepers.json: "Sweepers", track 7 m wide, 195.5 m long, borders x -1.2 to 1.2
            track.pieces[0]  z 0 to 35  piece, x -3.5 to 3.5
                z 3  start  x 0, y 0
            track.pieces[1]  z 35 to 55  piece, x -3 to 3
            track.pieces[2]  z 55 to 58  gap of 3 m, bridges x -2.9 to -0.7, x 0.7 to 2.9
            track.pieces[3]  z 58 to 60.5  gap of 2.5 m
            """;

        var l = GameRunner.ParseLayout("05-sweepers.json", map);

        Assert.Equal(("Sweepers", 195.5), (l.Name, l.Length));
        // The two flags are gap and bridged: piece 2 is a gap with bridges, piece 3 a bare one.
        // The indented "start" line also has a z but is no piece, so four remain.
        Assert.Equal(
            [new LayoutPiece(0, 35, false, false), new LayoutPiece(35, 55, false, false), new LayoutPiece(55, 58, true, true), new LayoutPiece(58, 60.5, true, false)],
            l.Pieces);
    }
}
