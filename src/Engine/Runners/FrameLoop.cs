namespace Engine.Runners;

/// <summary>Runs a world's frames until it quits (or a frame limit), then shuts it down. The back end paces the frames.</summary>
public static class FrameLoop
{
    /// <summary>Runs frames until quit, the window closes or <paramref name="maxFrames"/> have run (null: no limit).
    /// <paramref name="beforeShutdown"/> runs after the last frame, while the back end still holds it (screenshots).</summary>
    public static void Run(World world, int? maxFrames = null, Action<World>? beforeShutdown = null)
    {
        try
        {
            while (!world.QuitRequested && (maxFrames is null || world.Time.FrameCount < maxFrames))
            {
                world.Tick();
            }
            beforeShutdown?.Invoke(world);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
