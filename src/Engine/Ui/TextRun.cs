using Engine.Rendering;

namespace Engine.Ui;

/// <summary>One piece of laid-out text in a label's layout space: where it starts, how wide it is, and its markup colour (null: the label's).</summary>
internal readonly record struct TextRun(string Text, float X, float Y, float Width, Color? Color);
