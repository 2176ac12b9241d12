namespace RushLane.Engine;

/// <summary>Runs a scene's frames with a chosen delta and no drawing.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float frameDelta = 1f / 60f)
    {
        Scene = scene;
        FrameDelta = frameDelta;
    }

    public Scene Scene { get; }
    public float FrameDelta { get; set; }

    public void RunFrame(float? delta = null) => Scene.Frame(delta ?? FrameDelta);

    public void RunFrames(int count, float? delta = null)
    {
        for (int i = 0; i < count; i++)
            Scene.Frame(delta ?? FrameDelta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float? delta = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Scene.Frame(delta ?? FrameDelta);
        }
        return condition();
    }

    public void RunSeconds(float seconds, float? delta = null)
    {
        float d = delta ?? FrameDelta;
        int frames = (int)MathF.Ceiling(seconds / d - 1e-4f);
        RunFrames(frames, d);
    }
}
