namespace RushLane.Engine;

/// <summary>Timing of the current scene. Inside a physics step the frame time is the physics step time.</summary>
public static class GameTime
{
    public static float FrameTime
    {
        get
        {
            var s = Scene.Current;
            return s.InPhysicsStep ? Scene.PhysicsStep : s.FrameDelta;
        }
    }

    public static float UnscaledFrameTime => Scene.Current.UnscaledFrameDelta;

    public static float PhysicsStepTime => Scene.PhysicsStep;

    /// <summary>Game clock since the scene loaded (the physics clock inside a physics step).</summary>
    public static float Clock
    {
        get
        {
            var s = Scene.Current;
            return (float)(s.InPhysicsStep ? s.PhysicsClock : s.Clock);
        }
    }

    public static long FrameCount => Scene.Current.FrameCount;

    public static int TargetFrameRate
    {
        get => Scene.Current.TargetFrameRate;
        set => Scene.Current.TargetFrameRate = value;
    }
}

/// <summary>The device's facts the game reports.</summary>
public static class DeviceInfo
{
    private static int? s_override;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemoryMB
    {
        get
        {
            if (s_override is int v)
                return v;
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>For tests: report this memory size instead of the machine's (null restores it).</summary>
    public static void OverrideSystemMemory(int? megabytes) => s_override = megabytes;
}
