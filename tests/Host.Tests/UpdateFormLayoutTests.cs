using Engine.Runners;
using Engine.Scene;
using Engine.Ui;
using Main;

namespace Host.Tests;

/// <summary>The shipped update form laid out in windows of every shape: whole, centred, and readable.</summary>
public sealed class UpdateFormLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(800, 700)]
    [InlineData(1270, 500)]
    [InlineData(700, 1000)]
    [InlineData(640, 480)]
    public void The_update_form_is_whole_centred_and_readable(int width, int height)
    {
        string layout = File.ReadAllText(Path.Combine(HostProcess.Folder(), "assets", BuiltinForms.UpdateResourceFormAsset));
        SceneObject template = BuiltinForms.UpdateResourceFormTemplate(layout);
        using var runner = new HeadlessRunner();
        runner.Backend.SetWindowSize(width, height);
        SceneObject form = runner.World.Instantiate(template);
        runner.Step(0);
        float scale = form.GetComponent<Canvas>()!.ScaleFactor;
        UiRect Part(string name) => form.Find(name)!.GetComponent<RectLayout>()!.ScreenRect;
        float Shown(string name) => form.Find(name)!.GetComponent<Label>()!.FontSize * scale;

        string[] parts = ["Title", "Progress", "Track", "Description", "Tips"];
        foreach (string name in parts)
        {
            UiRect r = Part(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} at {r} is not inside the {width}×{height} window");
        }
        // The column stands in the middle, not in the upper part of the window.
        float top = Part("Title").Y, bottom = Part("Tips").Bottom;
        Assert.InRange((top + bottom) / 2, height * 0.42f, height * 0.55f);
        Assert.InRange(Part("Track").Center.X, width / 2f - 1, width / 2f + 1);
        // The bar spans most of the window's width (of a 16:9 part of it in a wider one), and no line is small print.
        float room = Math.Min(width, height * 16f / 9f);
        Assert.True(Part("Track").Width >= room * 0.55f, $"the bar is {Part("Track").Width} px wide in a {width}×{height} window");
        Assert.True(Shown("Tips") >= 14, $"the tips line is shown at {Shown("Tips")} px");
        Assert.True(Shown("Tips") >= Shown("Title") * 0.4f, $"tips {Shown("Tips")} px under a title of {Shown("Title")} px");
    }
}
