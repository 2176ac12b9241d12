using RushLane.Game.Content;
using RushLane.Game.Hosting;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class AutopilotLineTests
{
    /// <summary>Shifted and narrowed pieces, a pit with two bridges, a bare pit.</summary>
    private const string Layout = """
    {
      "name": "Lines",
      "track": { "width": 6, "pieces": [
        { "length": 10 },
        { "length": 6, "x": 1.5, "width": 3 },
        { "gap": 3, "bridges": [ { "x": -2, "width": 1.5 }, { "x": 2, "width": 2.5 } ] },
        { "length": 8 },
        { "gap": 2 },
        { "length": 12, "x": -1 }
      ] },
      "start": [0, 0, 2],
      "finish": { "z": 38 }
    }
    """;

    public static TheoryData<float> Starts => new() { 0f, 5.3f, 9.7f, 14.1f, 18.25f, 27.5f, 36.9f, 45f };

    /// <summary>The autopilot gathers the track ahead once per call; its choice must stay the one the layout's own margins give.</summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void BestLineIsTheOneTheLayoutsMarginsGive(float z)
    {
        var layout = TrackLayout.Of(GameHarness.Parse(Layout));
        var pilot = new Autopilot();
        for (float x = -3.5f; x <= 3.5f; x += 0.37f)
            Assert.Equal(Reference(pilot, layout, x, z), pilot.BestX(layout, x, z));
    }

    private static float Reference(Autopilot p, TrackLayout layout, float x, float z)
    {
        float reach = layout.MaxReach();
        float best = x, bestScore = float.NegativeInfinity;
        for (float cx = -reach; cx <= reach; cx += 0.1f)
        {
            float score = 0f;
            for (float dz = 0.4f; dz <= p.lookAhead; dz += 0.5f)
            {
                float margin = layout.Margin(cx, z + dz) - p.safety;
                bool reachable = Math.Abs(cx - x) <= 0.5f * dz + 0.2f;
                float value = Math.Clamp(margin, -1f, 1.5f);
                if (!reachable && margin < 0f)
                    value = -1f;
                score += value / (1f + 0.3f * dz);
            }
            score -= 0.05f * Math.Abs(cx - x);
            if (score > bestScore)
            {
                bestScore = score;
                best = cx;
            }
        }
        return best;
    }
}
