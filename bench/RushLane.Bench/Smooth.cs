using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Runners;

namespace RushLane.Bench;

/// <summary>
/// Figure 5: at 60, 75 and 144 frames a second, how evenly the runner and the camera move from frame to
/// frame as drawn (between their physics poses, as the host draws them) while the runner runs at a steady
/// speed; the same without interpolation for contrast; and that drawing this way leaves the game's state alone.
/// </summary>
internal static class Smooth
{
    /// <summary>Largest frame-to-frame change of the drawn speed over its mean, in steady running (see <see cref="Spread"/>).</summary>
    public const double Goal = 0.05;
    private static readonly int[] s_rates = [60, 75, 144];

    public static bool Run(string content)
    {
        Support.Silence();
        var lines = new List<string>();
        bool ok = true;
        double worst = 0;
        foreach (int rate in s_rates)
        {
            var on = Measure(content, rate, interpolate: true);
            var off = Measure(content, rate, interpolate: false);
            worst = Math.Max(worst, Math.Max(on.runner, on.camera));
            ok &= on.runner <= Goal && on.camera <= Goal;
            lines.Add($"  {rate} Hz: runner {on.runner * 100:0.00} % over {on.frames} steady frames, camera {on.camera * 100:0.00} % over {on.cameraFrames}; " +
                $"drawn at the last physics pose {off.runner * 100:0} % and {off.camera * 100:0} %; same game state either way: {(on.state == off.state ? "yes" : "NO")}");
            ok &= on.state == off.state;
        }
        Console.WriteLine($"smooth motion: {worst * 100:0.00} % largest frame-to-frame change of the drawn speed at 60, 75 and 144 Hz (goal {Goal * 100:0} %) {Support.Verdict(ok)}");
        foreach (var l in lines)
            Console.WriteLine(l);
        return ok;
    }

    private static void Keep(Queue<float> advances, float advance)
    {
        advances.Enqueue(advance);
        if (advances.Count > 4)
            advances.Dequeue();
    }

    /// <summary>The last four steps moved it by the same amount (to 0.1 mm), forward.</summary>
    private static bool Steady(Queue<float> advances) =>
        advances.Count == 4 && advances.Max() - advances.Min() < 1e-4f && advances.Min() > 0.01f;

    private static void Add(List<double> speeds, bool steady, double speed)
    {
        if (steady)
            speeds.Add(speed);
        else if (speeds.Count > 0 && !double.IsNaN(speeds[^1]))
            speeds.Add(double.NaN);  // a break between steady stretches: no change is measured across it
    }

    private readonly record struct Result(double runner, double camera, int frames, int cameraFrames, string state);

    private static Result Measure(string content, int rate, bool interpolate)
    {
        Support.Silence();
        using var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7, Autoplay = true });
        var scene = session.Scene;
        var drawn = scene.Interpolation;
        drawn.Enabled = interpolate;
        float delta = 1f / rate;
        var runnerSpeeds = new List<double>();
        var cameraSpeeds = new List<double>();
        double lastRunner = double.NaN, lastCamera = double.NaN;
        float lastPhysicsZ = float.NaN, lastCameraZ = float.NaN;
        long lastSteps = 0;
        var stepAdvances = new Queue<float>();
        var cameraAdvances = new Queue<float>();
        var sample = () => { };
        Action draw = () =>
        {
            // What the host does when it draws the frame.
            drawn.Prepare();
            sample();
        };
        sample = () =>
        {
            var player = PlayerController.Instance;
            var camera = scene.MainCamera;
            if (!player.Exists() || camera == null || GameManager.gameState != GameManager.GameState.Game)
            {
                lastRunner = double.NaN;
                stepAdvances.Clear();
                cameraAdvances.Clear();
                return;
            }
            double runner = drawn.DrawnPosition(player!.Object).Z;
            double cam = drawn.DrawnPosition(camera.Object).Z;
            float physicsZ = player.Object.Position.Z;
            float cameraZ = camera.Object.Position.Z;
            long steps = scene.PhysicsStepCount;
            if (steps > lastSteps && !float.IsNaN(lastPhysicsZ))
            {
                // One step's advance (frames never hold more than one step at these rates).
                Keep(stepAdvances, (physicsZ - lastPhysicsZ) / (steps - lastSteps));
                Keep(cameraAdvances, (cameraZ - lastCameraZ) / (steps - lastSteps));
            }
            if (steps > lastSteps)
            {
                lastPhysicsZ = physicsZ;
                lastCameraZ = cameraZ;
                lastSteps = steps;
            }
            bool fresh = !double.IsNaN(lastRunner);
            Add(runnerSpeeds, fresh && Steady(stepAdvances), (runner - lastRunner) / delta);
            // The chasing camera eases toward its offset after a change of speed: steady once it has caught up.
            Add(cameraSpeeds, fresh && Steady(cameraAdvances), (cam - lastCamera) / delta);
            lastRunner = runner;
            lastCamera = cam;
        };
        for (int frame = 0; frame < rate * 30; frame++)
            session.Frame(delta, draw);
        var p = PlayerController.Instance!.Object.Position;
        string state = $"{p.X:R} {p.Y:R} {p.Z:R} {GameManager.points} {session.Finishes.Count}";
        scene.Quit();
        return new Result(Spread(runnerSpeeds), Spread(cameraSpeeds), runnerSpeeds.Count(v => !double.IsNaN(v)), cameraSpeeds.Count(v => !double.IsNaN(v)), state);
    }

    /// <summary>
    /// The largest change of the drawn speed from one frame to the next, over the mean speed. Smooth motion,
    /// even while it speeds up or slows down, changes little between frames; judder (a frame that moves a
    /// whole step, then one that does not move) changes by the whole speed.
    /// </summary>
    private static double Spread(List<double> speeds)
    {
        double sum = 0, largest = 0;
        int n = 0;
        for (int i = 0; i < speeds.Count; i++)
        {
            if (double.IsNaN(speeds[i]))
                continue;
            sum += speeds[i];
            n++;
            if (i > 0 && !double.IsNaN(speeds[i - 1]))
                largest = Math.Max(largest, Math.Abs(speeds[i] - speeds[i - 1]));
        }
        return n == 0 ? double.NaN : largest / (sum / n);
    }
}
