namespace Engine.Runners;

/// <summary>Runs a world's frames until it quits (or a frame limit), then shuts it down. A window back end paces the frames itself.</summary>
public static class FrameLoop
{
    /// <summary>
    /// Runs frames until quit, the window closes or <paramref name="maxFrames"/> have run (null: no limit).
    /// <paramref name="afterFrame"/> runs after every frame (pacing a headless loop, for example);
    /// <paramref name="beforeShutdown"/> runs after the last frame while the back end still holds it (screenshots).
    /// </summary>
    public static void Run(World world, int? maxFrames = null, Action<World>? beforeShutdown = null, Action<World>? afterFrame = null)
    {
        try
        {
            while (!world.QuitRequested && (maxFrames is null || world.Time.FrameCount < maxFrames))
            {
                world.Tick();
                afterFrame?.Invoke(world);
            }
            beforeShutdown?.Invoke(world);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
