/*
 * Builds the demo scene in a headless world, steps it once and looks for the title, picture and
 * frame counter among the recorded draw commands.
 */
using Engine.Rendering;
using Engine.Runners;

namespace Host.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_scene_draws_its_title_and_half_of_its_picture()
    {
        using var runner = new HeadlessRunner();
        runner.World.LoadScene(DemoScene.Name, w => DemoScene.Build(w, new HostOptions()));
        // Exactly one step: the counter text checked below must read "Frame 1".
        runner.Step();
        IReadOnlyList<DrawCommand> frame = runner.Backend.LastFrame;
        Assert.Contains(frame, c => c.Kind == DrawKind.Text && c.Text == "Game Client");
        DrawCommand picture = Assert.Single(frame, c => c.Kind == DrawKind.Texture);
        Assert.Equal(128f, picture.Source.Width); // half of the 256-pixel gradient
        Assert.Contains(frame, c => c.Kind == DrawKind.Text && c.Text == "Frame 1");
    }
}
