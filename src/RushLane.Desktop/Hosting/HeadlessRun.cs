namespace RushLane.Desktop.Hosting;

/// <summary>The game without a window or audio device: the same frame loop at a fixed 1/60 s, as fast as it goes.</summary>
internal static class HeadlessRun
{
    public static int Run(HostSession host, Func<bool> stopRequested)
    {
        // Only the game's side: there is no drawing to warm.
        Game.Hosting.JitWarmup.Start(typeof(Engine.Scene).Assembly, typeof(Game.GameInfo).Assembly);
        try
        {
            host.Start();
        }
        catch (Exception e)
        {
            host.Fail("starting the game", e);
        }
        if (host.Game is { } game)
        {
            try
            {
                float delta = host.FixedDelta;
                var stats = host.Stats;
                while (!host.ReachedEnd() && !stopRequested())
                {
                    stats?.BeginFrame();
                    host.Social.RunPending();
                    game.Frame(delta);
                    host.Frames++;
                    host.Audio.Update();
                    host.Haptics.Update(delta);
                    stats?.EndFrame();
                }
            }
            catch (Exception e)
            {
                host.Fail($"frame {host.Frames + 1}", e);
            }
        }
        host.Quit();
        host.FinishReplay();
        host.Audio.Dispose();
        bool reported = host.WriteReport();
        return host.Failed || !reported ? 1 : 0;
    }
}
