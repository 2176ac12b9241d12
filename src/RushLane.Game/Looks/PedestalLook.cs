using RushLane.Engine;

namespace RushLane.Game.Looks;

/// <summary>Colours a pedestal by the multiplier it carries: gold, silver and bronze for the top three, grey below.</summary>
public sealed class PedestalLook : Behaviour
{
    public static readonly Color Gold = Color.Hex("#FACC15");
    public static readonly Color Silver = Color.Hex("#CBD5E1");
    public static readonly Color Bronze = Color.Hex("#CD7F32");
    public static readonly Color Grey = Color.Hex("#64748B");

    /// <summary>The parts that take the rank colour (the block and its steps).</summary>
    public List<MeshRenderer> tinted = new();

    public static Color ColorFor(int multiplier) => multiplier switch
    {
        5 => Gold,
        4 => Silver,
        3 => Bronze,
        _ => Grey,
    };

    public void ShowRank(int multiplier)
    {
        var c = ColorFor(multiplier);
        foreach (var r in tinted)
            r.color = c;
    }
}
