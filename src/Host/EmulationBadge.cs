using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>
/// A small badge in the window's corner on an emulated-phone run, so nobody takes the desktop stand-in of the phone's
/// native layer for the real one. Drawn above every screen; ignores the pointer.
/// </summary>
internal static class EmulationBadge
{
    public const string ObjectName = "EmulationBadge";

    public static Label Attach(World world, string text)
    {
        SceneObject root = world.CreateObject(ObjectName);
        root.KeepAlive();
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 31000; // above the screens and dialogs, under the debugger window
        SceneObject box = root.CreateChild("Box");
        RectLayout boxRect = box.AddComponent<RectLayout>();
        boxRect.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(430, 30), new Vector2(1, 1));
        Picture back = box.AddComponent<Picture>();
        back.Color = new Color(150, 40, 40, 220);
        back.RaycastTarget = false;
        SceneObject caption = box.CreateChild("Text");
        caption.AddComponent<RectLayout>().StretchToParent();
        Label label = caption.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 16;
        label.Color = Color.White;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        label.WordWrap = false;
        // One line, with the box as wide as its text.
        boxRect.SizeDelta = new Vector2(label.PreferredSize(float.PositiveInfinity).X + 20, 30);
        return label;
    }
}
