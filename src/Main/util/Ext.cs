using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;
using Framework.Resource;
using Main;

/// <summary>
/// Small helpers for game code: amounts with a unit letter, number parsing, iteration, scene-tree and picture helpers,
/// and a short shake. Stateless apart from two read-only tables. Main thread only (it touches the scene and tweens).
/// </summary>
public static class Ext
{
    // Unit letters: index i + 1 goes with threshold i; index 0 (no unit) when no threshold is reached.
    private static readonly string[] symbols = ["", "K", "M", "B", "T"];

    // Thresholds of the units; a value is scaled by threshold / 100 so that two decimals survive.
    private static readonly long[] limits = [1000L, 1000000L, 1000000000L, 1000000000000L];

    // Fixed significant digits of the general number form, so the text does not depend on the runtime's shortest round-trip form.
    private const string SingleFormat = "G7";
    private const string DoubleFormat = "G15";
    // Fixed point with as many decimals as a decimal holds: the digits the general form kept, without an exponent.
    private const string PlainFormat = "0.############################";

    /// <summary>Digits grouped in threes in the current culture, no decimals ("N0").</summary>
    public static string numToString(int num) => num.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Digits grouped in threes in the current culture, no decimals ("N0").</summary>
    public static string numToString(long num) => num.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Parses with the invariant culture in the most permissive style (white space, signs, parentheses, "," groups,
    /// a decimal point followed by zeros, exponent, currency sign). Format and overflow errors go to the caller.
    /// </summary>
    public static long stringToNum(string str) => long.Parse(str, NumberStyles.Any, CultureInfo.InvariantCulture);

    /// <summary>An amount with a unit letter and two decimals, truncated: 1999999 → 1.99M, -1500 → -1.5K.</summary>
    public static string getCoinstr(long num)
    {
        bool negative = num < 0;
        // Magnitude as unsigned, so long.MinValue has one too.
        ulong value = negative ? (ulong)(-(num + 1)) + 1UL : (ulong)num;
        string text;
        int unit = 0;
        int i = Threshold(value);
        if (i < 0)
        {
            text = value.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            ulong scaled = value / (ulong)(limits[i] / 100);
            text = (scaled / 100.0).ToString(DoubleFormat, CultureInfo.InvariantCulture);
            unit = i + 1;
        }
        return negative ? "-" + text + symbols[unit] : text + symbols[unit];
    }

    /// <summary>The same rule for a floating-point amount; below 1000 the value itself in the current culture.</summary>
    public static string getCoinstr(double num)
    {
        bool negative = num < 0;
        if (negative) num = -num;
        int i = Threshold(num);
        string text;
        int unit = 0;
        if (i < 0)
        {
            text = num.ToString(DoubleFormat, CultureInfo.CurrentCulture);
        }
        else
        {
            // Beyond the 64-bit range the conversion saturates, which still gives a T amount.
            long whole = (long)Math.Truncate(num);
            text = (whole / (limits[i] / 100) / 100.0).ToString(DoubleFormat, CultureInfo.InvariantCulture);
            unit = i + 1;
        }
        return negative ? "-" + text + symbols[unit] : text + symbols[unit];
    }

    /// <summary>
    /// The grouped amount cut to about <paramref name="count"/> digits with a unit letter: (1234567, 4) → 1,234K,
    /// (1234567, 3) → 1M. Fails with <see cref="ArgumentOutOfRangeException"/> when more groups would be cut than the
    /// text has, or the unit table has no letter for them: (12345, 1).
    /// </summary>
    public static string getCoinstr2(long num, int count)
    {
        int length = num.ToString(CultureInfo.InvariantCulture).Length;
        string grouped = num.ToString("N0", CultureInfo.InvariantCulture);
        // A count at or above the length asks for no cut (the ceiling can be negative for short numbers).
        int groups = Math.Max(0, (int)Math.Ceiling((length - (double)count) / 3.0));
        if (groups >= symbols.Length || 4 * groups > grouped.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"{num} cannot be cut to {count} digits: {groups} groups of {grouped}.");
        return grouped.Substring(0, grouped.Length - 4 * groups) + symbols[groups];
    }

    /// <summary>An amount abbreviated with "K" only: 1234 → 1.23K, 2500000 → 2500K, 999 → 999.</summary>
    public static string getMoneystr(long num)
    {
        bool negative = num < 0;
        ulong value = negative ? (ulong)(-(num + 1)) + 1UL : (ulong)num;
        string text = value >= (ulong)limits[0]
            ? Plain((value / 10) / 100f) + symbols[1]
            : value.ToString(CultureInfo.InvariantCulture);
        return negative ? "-" + text : text;
    }

    // The general form of a 32-bit float (7 significant digits), but never with an exponent: a player reads
    // 10000000K, not 1E+07K.
    private static string Plain(float value)
    {
        string text = value.ToString(SingleFormat, CultureInfo.CurrentCulture);
        return text.Contains('E', StringComparison.Ordinal) ? ((decimal)value).ToString(PlainFormat, CultureInfo.CurrentCulture) : text;
    }

    private static string Plain(double value)
    {
        string text = value.ToString(DoubleFormat, CultureInfo.CurrentCulture);
        bool fits = Math.Abs(value) < (double)decimal.MaxValue;
        return fits && text.Contains('E', StringComparison.Ordinal) ? ((decimal)value).ToString(PlainFormat, CultureInfo.CurrentCulture) : text;
    }

    /// <summary>A floating-point amount abbreviated with "K" only, without truncation: 1234.5 → 1.2345K.</summary>
    public static string getMoneystr(double num)
    {
        bool negative = num < 0;
        if (negative) num = -num;
        string text = num >= limits[0]
            ? Plain(num / 10 / 100) + symbols[1]
            : Plain(num);
        return negative ? "-" + text : text;
    }

    /// <summary>Calls <paramref name="callback"/>(item, index) while the index is below the list's count, read again before every call.</summary>
    public static void forEach<T>(IList<T> list, Action<T, int> callback)
    {
        for (int i = 0; i < list.Count; i++) callback(list[i], i);
    }

    /// <summary>Calls <paramref name="callback"/>(value, key) once per entry, in the dictionary's order; the dictionary must not change meanwhile.</summary>
    public static void forEach<T, K>(Dictionary<T, K> dictionary, Action<K, T> callback) where T : notnull
    {
        foreach (KeyValuePair<T, K> entry in dictionary) callback(entry.Value, entry.Key);
    }

    /// <summary>Calls <paramref name="callback"/> for each direct child, index 0 upwards, re-reading the child count before every call.</summary>
    public static void forEach(SceneObject node, Action<SceneObject> callback)
    {
        for (int i = 0; i < node.ChildCount; i++) callback(node.GetChild(i));
    }

    /// <summary>Destroys every direct child, last first.</summary>
    public static void ClearAllChild(SceneObject node)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--) node.GetChild(i).Destroy();
    }

    /// <summary>Shows the atlas's sprite of that name (none when absent) and sizes the picture to it.</summary>
    public static void changeSpriteFrameFromAtlas(Picture image, SpriteAtlas atlas, string name)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(atlas);
        image.Sprite = atlas.GetSprite(name);
        image.SetNativeSize();
    }

    /// <summary>Through the picture object's <see cref="NewImage"/>, when it has one; otherwise nothing.</summary>
    public static void changeSpriteFrameFromAtlas(Picture image, string name)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.GetComponent<NewImage>()?.changeSpriteFromAtlas(name);
    }

    /// <summary>
    /// Loads the picture at <paramref name="path"/> through the resource service; when it arrives the picture shows all
    /// of it (pivot at the lower-left corner) at its native size. A failed load leaves the picture as it was and is
    /// logged by the resource service.
    /// </summary>
    public static void loadImage(Picture image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        ResourceComponent resource = ClientContext.For(image.World).RequireResource();
        resource.LoadAsset(path, new LoadAssetCallbacks((_, asset, _, _) =>
        {
            if (image.IsDestroyed) return;
            if (asset is not Texture texture)
            {
                image.World.Log.Error($"loadImage: '{path}' is not a picture.");
                return;
            }
            image.Sprite = new Sprite(texture, null, new Vector2(0f, 1f), texture.Name);
            image.SetNativeSize();
        }));
    }

    /// <summary>
    /// Loads the sprite atlas whose index asset is <paramref name="path"/> ("….atlas.json") through the resource
    /// service of the current world and hands it to <paramref name="loaded"/> on the main thread; a failure is logged
    /// and <paramref name="loaded"/> not called.
    /// </summary>
    public static void loadAtlas(string path, Action<SpriteAtlas> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ClientContext.For(Engine.World.RequireCurrent).RequireResource().LoadAtlas(path, new LoadAtlasCallbacks((_, atlas, _) => loaded(atlas)));
    }

    /// <summary>Loads an atlas as <see cref="loadAtlas(string, Action{SpriteAtlas})"/> does and gives it to <paramref name="target"/>, showing <paramref name="spriteName"/> when given.</summary>
    public static void loadAtlas(NewImage target, string path, string? spriteName = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ClientContext.For(target.World).RequireResource().LoadAtlas(path, new LoadAtlasCallbacks((_, atlas, _) =>
        {
            if (target.IsDestroyed) return;
            target.spriteAtlas = atlas;
            if (spriteName is not null) target.changeSpriteFromAtlas(spriteName);
        }));
    }

    // Points of one shake pass, in local coordinates; the pass ends at the origin.
    private static readonly Vector3[] ShakePoints =
    [
        new(5, 7, 0), new(-6, 7, 0), new(-13, 3, 0), new(3, -6, 0), new(-5, 5, 0),
        new(2, -8, 0), new(-8, -10, 0), new(3, 10, 0), new(0, 0, 0),
    ];

    private const float ShakeStepSeconds = 0.02f; // each move of a pass
    private const int ShakePasses = 2;

    /// <summary>
    /// Shakes <paramref name="node"/> twice through nine points (0.02 s each) and leaves it at its local origin. The
    /// nodes of <paramref name="lockNode"/> (normally its children) are moved against it so they stay put on screen;
    /// their z becomes 0. Returns the running sequence.
    /// </summary>
    public static Sequence shake(SceneObject node, List<SceneObject>? lockNode = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var state = new ShakeState(node, lockNode);
        Engine.World world = node.World ?? throw new ArgumentException("A template cannot shake.", nameof(node));
        Sequence sequence = world.Tweens.Sequence();
        for (int pass = ShakePasses; pass > 0; pass--)
        {
            foreach (Vector3 point in ShakePoints)
            {
                Tween move = world.Tweens.MoveLocal(node, point, ShakeStepSeconds);
                if (lockNode is not null) move.OnUpdate(state.Follow);
                sequence.Append(move);
            }
        }
        return sequence;
    }

    /// <summary>Positions recorded when a shake starts; lives until its last move.</summary>
    private sealed class ShakeState
    {
        private readonly SceneObject node;
        private readonly Vector3 origin;
        private readonly List<SceneObject>? locked;
        private readonly Vector3[] recorded;

        public ShakeState(SceneObject node, List<SceneObject>? locked)
        {
            this.node = node;
            this.origin = node.LocalPosition;
            this.locked = locked;
            int n = locked?.Count ?? 0;
            this.recorded = new Vector3[n];
            for (int i = 0; i < n; i++) this.recorded[i] = locked![i].LocalPosition;
        }

        public void Follow()
        {
            if (this.locked is null) return;
            Vector3 offset = this.node.LocalPosition - this.origin;
            for (int i = 0; i < this.recorded.Length && i < this.locked.Count; i++)
            {
                SceneObject locked = this.locked[i];
                if (locked.IsDestroyed) continue;
                locked.LocalPosition = new Vector3(this.recorded[i].X - offset.X, this.recorded[i].Y - offset.Y, 0);
            }
        }
    }

    // The largest unit the amount reaches, -1 below a thousand (and for NaN). Every limit is exact in a double,
    // so a whole amount compares the same as it would as an integer.
    private static int Threshold(double value)
    {
        for (int t = limits.Length - 1; t >= 0; t--)
        {
            if (value >= limits[t]) return t;
        }
        return -1;
    }
}
