namespace RushLane.Playtest;

/// <summary>One game the autopilot played: its first finish, or why it had none.</summary>
internal sealed record RunResult
{
    public required string LevelFile { get; init; }
    public string LevelName { get; init; } = "";
    public double Skill { get; init; }
    public int Run { get; init; }
    public int Seed { get; init; }
    /// <summary>"win", "lose_pit", "lose_track", "timeout" (no finish within the time cap) or "error".</summary>
    public required string Outcome { get; init; }
    /// <summary>Metres along the track where the run ended.</summary>
    public double Distance { get; init; }
    public double Seconds { get; init; }
    public int Points { get; init; }
    /// <summary>0 when the level has no boss fight or it was not reached.</summary>
    public double BossSeconds { get; init; }
    public int Multiplier { get; init; } = 1;
    public string Error { get; init; } = "";

    public bool Won => Outcome == "win";
    public bool Lost => Outcome is "lose_pit" or "lose_track";
}

/// <summary>A level's pieces along the track, for drawing its strip.</summary>
internal sealed record LevelLayout(string File, string Name, double Length, IReadOnlyList<LayoutPiece> Pieces);

/// <summary>A stretch of track from <see cref="From"/> to <see cref="To"/> metres; a gap is a pit, possibly bridged.</summary>
internal sealed record LayoutPiece(double From, double To, bool Gap, bool Bridged);
