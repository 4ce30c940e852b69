using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="World.Tick"/>: time, input, queue, pointer events, updates, tweens, layout,
/// drawing) of a UI scene of <see cref="Objects"/> objects, each with a layout, a picture and a label and a
/// component that moves it and changes its fill every frame, beside the frame of an empty world (the baseline).
/// In the "labels change" case every label also gets a new text each frame, which re-lays its lines out.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    [Params(100)]
    public int Objects;

    private HeadlessRunner empty = null!;
    private HeadlessRunner still = null!;
    private HeadlessRunner changing = null!;

    // One world per benchmark process, as in the app: the world made last is the thread's current one, so a frame
    // does not switch the current world (which would allocate a new execution context).
    [GlobalSetup(Target = nameof(EmptyWorldFrame))]
    public void SetupEmpty() => empty = Warm(new HeadlessRunner());

    [GlobalSetup(Target = nameof(SceneFrame))]
    public void SetupStill() => still = Warm(Build(Objects, changeLabels: false));

    [GlobalSetup(Target = nameof(SceneFrameLabelsChange))]
    public void SetupChanging() => changing = Warm(Build(Objects, changeLabels: true));

    [GlobalCleanup]
    public void Cleanup()
    {
        empty?.Dispose();
        still?.Dispose();
        changing?.Dispose();
    }

    private static HeadlessRunner Warm(HeadlessRunner runner)
    {
        for (int i = 0; i < 120; i++) runner.Step(); // every list and cache at its steady size
        return runner;
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => empty.Step();

    [Benchmark]
    public void SceneFrame() => still.Step();

    [Benchmark]
    public void SceneFrameLabelsChange() => changing.Step();

    private static HeadlessRunner Build(int objects, bool changeLabels)
    {
        var runner = new HeadlessRunner();
        runner.Backend.SetWindowSize(1280, 720);
        World world = runner.World;
        SceneObject canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<RectLayout>().StretchToParent();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<EventSystem>();
        var sprite = new Sprite(Texture.Solid(16, 16, new Color(200, 120, 40, 255)), name: "tile");
        for (int i = 0; i < objects; i++)
        {
            SceneObject o = canvasObject.CreateChild("Item" + i);
            o.AddComponent<RectLayout>().Place(new Vector2(0, 0), new Vector2(12 * (i % 10), 60 * (i / 10)), new Vector2(110, 50));
            Picture picture = o.AddComponent<Picture>();
            picture.Sprite = sprite;
            SceneObject text = o.CreateChild("Text");
            text.AddComponent<RectLayout>().StretchToParent();
            Label label = text.AddComponent<Label>();
            label.Text = "Item " + i;
            label.FontSize = 16;
            o.AddComponent(new Wobble { Picture = picture, Label = changeLabels ? label : null });
        }
        return runner;
    }

    /// <summary>Moves its object, changes its picture's fill and (optionally) its label's text; allocates nothing itself.</summary>
    private sealed class Wobble : Component
    {
        private static readonly string[] Texts = Enumerable.Range(0, 64).Select(n => "Score " + n).ToArray();
        private int frame;

        public Picture Picture { get; init; } = null!;

        public Label? Label { get; init; }

        protected override void OnUpdate()
        {
            frame++;
            SceneObject.LocalPosition = new Vector3(frame % 7, frame % 5, 0);
            Picture.FillAmount = (frame % 100) / 100f;
            if (Label is not null) Label.Text = Texts[frame % Texts.Length];
        }
    }
}
