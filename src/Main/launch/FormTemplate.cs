/*
 * Turns a JSON layout into a tree of scene objects and an index of the objects that carry a role.
 * Build deserializes the text, makes the root with its canvas, then lets Add walk the nodes depth
 * first, each parent before its children, while one shared dictionary collects the roles. A caller
 * such as BuiltinForms then fetches typed components from that dictionary through Part and binds
 * them to its form. A duplicate role fails during Build, but a missing one shows only when Part
 * asks for it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Json;

namespace Main;

/// <summary>
/// Builds a form template (a world-less tree of UI objects under its own canvas) from a layout text: nodes with a
/// rectangle, an optional picture, label or button, a role by which the form finds its parts, and children.
/// The caller owns the template; instances are made from it with <c>World.Instantiate</c>.
/// </summary>
internal static class FormTemplate
{
    /// <summary>
    /// Filled by the JSON deserializer. A member the text leaves out keeps its initializer, here
    /// and in the nested layout classes, so changing a default changes existing layouts.
    /// </summary>
    internal sealed class Layout
    {
        public int SortingOrder { get; set; }
        /// <summary>
        /// Applied only when it has exactly two numbers; otherwise the canvas keeps its own
        /// reference size.
        /// </summary>
        public float[]? ReferenceSize { get; set; }
        public List<Node> Nodes { get; set; } = [];
    }

    internal sealed class Node
    {
        public string Name { get; set; } = "Node";
        /// <summary>
        /// When true, Anchor, Position, Size and Pivot are ignored.
        /// </summary>
        public bool Stretch { get; set; }
        public float[]? Anchor { get; set; }
        public float[]? Position { get; set; }
        public float[]? Size { get; set; }
        public float[]? Pivot { get; set; }
        public PictureLayout? Picture { get; set; }
        public LabelLayout? Label { get; set; }
        public bool Button { get; set; }
        /// <summary>
        /// Must be unique in the whole layout, not just among siblings; the comparison is
        /// case-sensitive.
        /// </summary>
        public string? Role { get; set; }
        public List<Node> Children { get; set; } = [];
    }

    internal sealed class PictureLayout
    {
        public string Color { get; set; } = "#FFFFFF";
        public float Fill { get; set; } = 1f;
        public bool Raycast { get; set; } = true;
    }

    internal sealed class LabelLayout
    {
        public string Text { get; set; } = "";
        public float FontSize { get; set; } = 24f;
        public string Color { get; set; } = "#FFFFFF";
        public string Alignment { get; set; } = "MiddleCenter";
        public bool Wrap { get; set; }
    }

    /// <summary>The template and its parts by role.</summary>
    public static (SceneObject Template, Dictionary<string, SceneObject> Roles) Build(string name, string layoutText)
    {
        // The JSON text "null" deserializes to null and ends in the FormatException; malformed
        // JSON throws JsonException from the deserializer instead.
        Layout layout = JsonSerializer.Deserialize<Layout>(layoutText, JsonUtility.Options)
                        ?? throw new FormatException($"The layout of form '{name}' is empty.");
        SceneObject root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = layout.SortingOrder;
        if (layout.ReferenceSize is { Length: 2 } rs) canvas.ReferenceSize = new Vector2(rs[0], rs[1]);
        var roles = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (Node n in layout.Nodes) Add(root, n, roles);
        return (root, roles);
    }

    private static void Add(SceneObject parent, Node n, Dictionary<string, SceneObject> roles)
    {
        SceneObject o = parent.CreateChild(n.Name);
        RectLayout rect = o.AddComponent<RectLayout>();
        // A node that gives only Size [200, 50] gets anchor and pivot (0.5, 0.5) and position (0,
        // 0); without a Size it is 100 by 100.
        if (n.Stretch) rect.StretchToParent();
        else rect.Place(Vec(n.Anchor, 0.5f), Vec(n.Position, 0f), Vec(n.Size, 100f), Vec(n.Pivot, 0.5f));
        if (n.Picture is { } p)
        {
            Picture picture = o.AddComponent<Picture>();
            picture.Color = ParseColor(p.Color);
            picture.FillAmount = p.Fill;
            picture.RaycastTarget = p.Raycast;
        }
        if (n.Label is { } l)
        {
            Label label = o.AddComponent<Label>();
            label.Text = l.Text;
            label.FontSize = l.FontSize;
            label.Color = ParseColor(l.Color);
            // The name must match a TextAlignment member including case, or Enum.Parse throws
            // ArgumentException.
            label.Alignment = Enum.Parse<TextAlignment>(l.Alignment);
            label.WordWrap = l.Wrap;
            // Fixed for labels, whereas a picture takes this setting from its layout.
            label.RaycastTarget = false;
        }
        if (n.Button) o.AddComponent<Button>();
        if (n.Role is not null && !roles.TryAdd(n.Role, o)) throw new FormatException($"Role '{n.Role}' appears twice in the layout.");
        foreach (Node c in n.Children) Add(o, c, roles);
    }

    /// <summary>
    /// An array of any length other than two counts as absent, so [5] gives the fallback for both
    /// axes without an error.
    /// </summary>
    private static Vector2 Vec(float[]? v, float fallback) => v is { Length: 2 } ? new Vector2(v[0], v[1]) : new Vector2(fallback, fallback);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    internal static Color ParseColor(string text)
    {
        // The leading '#' is optional, since trimming leaves a text without one unchanged.
        ReadOnlySpan<char> s = text.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA).");
        // Six digits get an opaque alpha appended, so both forms unpack alike as red, green, blue,
        // alpha: "#FF8000" becomes 0xFF8000FF, which gives 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The component of a role's object, or a clear error naming what the layout lacks.</summary>
    public static T Part<T>(Dictionary<string, SceneObject> roles, string role) where T : Component =>
        roles.TryGetValue(role, out SceneObject? o) && o.GetComponent<T>() is { } c
            ? c
            : throw new FormatException($"The form layout has no '{role}' with a {typeof(T).Name}.");
}
