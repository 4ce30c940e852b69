/*
 * Covers the Ext helpers: short coin and money texts, number parsing, iteration over lists,
 * dictionaries and child nodes, the shake animation and image loading. Many of the number tests
 * run inside InGerman, where the decimal and group separators are swapped, to show which results
 * follow the current culture and which do not. The scene tests build a HeadlessRunner and step it,
 * so animations and loads progress just while the test steps.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;
using Framework.Resource;

namespace Main.Tests.util;

public sealed class ExtTests
{
    /// <summary>Runs <paramref name="body"/> with a current culture whose separators differ from the invariant ones.</summary>
    private static void InGerman(Action body)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture belongs to the thread and would reach later tests, so it is put back even
        // when an assertion in the body throws.
        try { body(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The value is divided by its unit, cut to two decimals and stripped of trailing zeros: 1009
    /// gives 1.009, then 1.00, then "1K". The limits of long are included because long.MinValue has
    /// no positive counterpart, so a plain absolute value would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1009L, "1K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(-1500L, "-1.5K")]
    [InlineData(-25600L, "-25.6K")]
    [InlineData(-999L, "-999")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(1999999L, "1.99M")]           // truncated, not rounded
    [InlineData(1000000000L, "1B")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(123456789012345L, "123.45T")]
    [InlineData(long.MaxValue, "9223372.03T")]
    [InlineData(long.MinValue, "-9223372.03T")]
    public void Coin_text_of_an_integer_keeps_two_truncated_decimals_and_a_unit(long num, string expected) =>
        InGerman(() => Assert.Equal(expected, Ext.getCoinstr(num))); // scaled values are invariant

    /// <summary>
    /// Two paths meet here. Below 1000 the number is written as it is, with the German comma; from
    /// 1000 up it first loses its fraction, so 1500.9 becomes 1500 and then "1.5K" with the
    /// invariant point.
    /// </summary>
    [Theory]
    [InlineData(999.5, "999,5")]      // below 1000: the value itself in the current culture
    [InlineData(1500.9, "1.5K")]      // truncated to an integer first
    [InlineData(-1234567.0, "-1.23M")]
    [InlineData(0.1, "0,1")]
    public void Coin_text_of_a_float_truncates_before_scaling(double num, string expected) =>
        InGerman(() => Assert.Equal(expected, Ext.getCoinstr(num)));

    /// <summary>
    /// Whole groups of three are cut until the count is met, and the unit stands for the groups
    /// cut. For 1234567 and 4, three digits are too many, so one group goes: "1,234K". For -1234567
    /// the sign makes eight characters, four too many, so two groups go: "-1M".
    /// </summary>
    [Theory]
    [InlineData(1234567L, 4, "1,234K")]
    [InlineData(1234567L, 3, "1M")]
    [InlineData(1234567L, 7, "1,234,567")]
    [InlineData(1234567L, 9, "1,234,567")]
    [InlineData(-1234567L, 4, "-1M")]          // the minus sign counts as a digit
    [InlineData(5L, 4, "5")]                   // a count above the length cuts nothing
    [InlineData(100L, 6, "100")]
    [InlineData(999999999999999L, 3, "999T")]
    public void Coin_text_cut_to_a_digit_count(long num, int count, string expected) =>
        InGerman(() => Assert.Equal(expected, Ext.getCoinstr2(num, count)));

    /// <summary>
    /// For 12345 and 1, four digits are too many, which asks for two groups. The 19-digit number
    /// asks for 18 ÷ 3 = 6 groups, beyond the T that stands for four.
    /// </summary>
    [Theory]
    [InlineData(12345L, 1)]                    // two groups to cut from "12,345", which has one
    [InlineData(1234L, 0)]
    [InlineData(1234567890123456789L, 1)]     // six groups: no unit for them
    public void Coin_text_cut_past_its_groups_or_units_fails(long num, int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Ext.getCoinstr2(num, count));

    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1234L, "1.23K")]
    [InlineData(2500000L, "2500K")]            // never M, B or T
    [InlineData(-1234L, "-1.23K")]
    [InlineData(123456789L, "123456.8K")]      // 32-bit float: 7 significant digits (a double gives 123456.78K)
    [InlineData(10000000000L, "10000000K")]    // never an exponent (1E+07K)
    [InlineData(9999999999L, "10000000K")]     // the float rounds, the text still has none
    [InlineData(long.MinValue, "-9223372000000000K")]
    public void Money_text_uses_only_K(long num, string expected)
    {
        Assert.Equal(expected, Ext.getMoneystr(num));
        // Unlike the coin text, the decimal separator here follows the current culture: "1.23K"
        // becomes "1,23K".
        InGerman(() => Assert.Equal(expected.Replace('.', ','), Ext.getMoneystr(num)));
    }

    /// <summary>
    /// The floating-point overload keeps its decimals: 1234.5 gives "1.2345K", while the integer
    /// overload gives two decimals for 1234.
    /// </summary>
    [Theory]
    [InlineData(1234.5, "1.2345K")]            // fixed significant digits: no 1.2345000000000002K
    [InlineData(999.25, "999.25")]
    [InlineData(-2000.0, "-2K")]
    [InlineData(0.30000000000000004, "0.3")]
    [InlineData(1e18, "1000000000000000K")]    // no exponent here either
    public void Money_text_of_a_float_is_not_truncated(double num, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, so the culture is fixed for the call and
        // restored afterwards.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, Ext.getMoneystr(num)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Grouped_numbers_follow_the_current_culture() =>
        InGerman(() => Assert.Equal(("1.234.567", "-1.000"), (Ext.numToString(1234567), Ext.numToString(-1000L))));

    /// <summary>
    /// Read in the German culture, "1,234" would be a little over one; the result 1234 shows that
    /// the comma is taken as a group separator. Parentheses and a trailing minus both mean a
    /// negative number, and a fraction is allowed when it is zero.
    /// </summary>
    [Theory]
    [InlineData(" 1,234 ", 1234L)]
    [InlineData("(12)", -12L)]
    [InlineData("12-", -12L)]
    [InlineData("+7", 7L)]
    [InlineData("12.00", 12L)]
    [InlineData("1e3", 1000L)]
    [InlineData("¤5", 5L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    public void Parsing_accepts_every_number_style_in_the_invariant_culture(string text, long expected) =>
        InGerman(() => Assert.Equal(expected, Ext.stringToNum(text)));

    /// <summary>
    /// Text that is no number gives a FormatException. A number that does not fit a long gives an
    /// OverflowException, and a non-zero fraction as in "12.5" counts as that too.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("12.5", typeof(OverflowException))]
    [InlineData("9223372036854775808", typeof(OverflowException))]
    public void Parsing_errors_reach_the_caller(string text, Type error) =>
        Assert.Throws(error, () => Ext.stringToNum(text));

    [Fact]
    public void Iteration_helpers_reread_counts_and_pass_dictionary_values_first()
    {
        var list = new List<int> { 1 };
        var seen = new List<(int, int)>();
        Ext.forEach(list, (item, index) =>
        {
            seen.Add((item, index));
            // The callback lengthens the list during the walk, and the new items are visited too:
            // 1 adds 10, 10 adds 100, and then the count of 3 stops it.
            if (list.Count < 3) list.Add(item * 10);
        });
        Assert.Equal([(1, 0), (10, 1), (100, 2)], seen);

        var pairs = new List<string>();
        Ext.forEach(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, (value, key) => pairs.Add($"{value}:{key}"));
        Assert.Equal(["1:a", "2:b"], pairs);

        using var runner = new HeadlessRunner();
        SceneObject node = runner.World.CreateObject("node");
        Ext.ClearAllChild(node); // no children: nothing happens
        node.CreateChild("a");
        node.CreateChild("b");
        var names = new List<string>();
        Ext.forEach(node, child =>
        {
            names.Add(child.Name);
            // A child created during the walk is visited as well, so "c" follows "b".
            if (child.Name == "a") node.CreateChild("c");
        });
        Assert.Equal(["a", "b", "c"], names);
        // Copied first, because after clearing the node no longer lists the children whose
        // destruction is checked.
        SceneObject[] children = [.. node.Children];
        Ext.ClearAllChild(node);
        Assert.Equal(0, node.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void Shake_ends_at_the_local_origin_and_keeps_locked_children_in_place_on_screen()
    {
        using var runner = new HeadlessRunner();
        SceneObject node = runner.World.CreateObject("panel");
        node.LocalPosition = new Vector3(100, 50, 0);
        SceneObject locked = node.CreateChild("title");
        locked.LocalPosition = new Vector3(10, 20, 7);
        SceneObject free = node.CreateChild("coin");
        free.LocalPosition = new Vector3(1, 2, 3);

        var sequence = Ext.shake(node, [locked]);
        // 18 steps of 0.02 s, 0.36 s in all.
        Assert.Equal(18 * 0.02f, sequence.Duration, 4);
        var onScreen = new List<Vector3>();
        // Steps finer than those of the animation also sample the positions in between. The limit
        // of 200 steps, one second, stops the loop if the sequence never completes.
        for (int i = 0; i < 200 && !sequence.IsComplete; i++)
        {
            runner.Step(0.005);
            // The node is neither scaled nor rotated, so the sum of the two local positions is
            // where the locked child appears.
            onScreen.Add(node.LocalPosition + locked.LocalPosition);
        }

        Assert.True(sequence.IsComplete);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        // The panel went from (100, 50) to the origin, so the child has to take over that offset:
        // 100 + 10 and 50 + 20.
        Assert.Equal(new Vector3(110, 70, 0), locked.LocalPosition);   // z becomes 0
        Assert.All(onScreen, p => Assert.Equal(new Vector2(110, 70), new Vector2(p.X, p.Y)));
        // A child that is not locked keeps its local position and so moves with the panel.
        Assert.Equal(new Vector3(1, 2, 3), free.LocalPosition);

        // Without locked nodes only the node moves.
        node.LocalPosition = new Vector3(5, 5, 0);
        var plain = Ext.shake(node);
        // 30 frames of 0.02 make 0.6 s, longer than the 0.36 s measured above.
        runner.Run(30, 0.02);
        Assert.True(plain.IsComplete);
        Assert.Equal((Vector3.Zero, new Vector3(110, 70, 0)), (node.LocalPosition, locked.LocalPosition));
    }

    /// <summary>Frames until <paramref name="done"/>; the resource service reads files on workers, so this waits in real time (10 s at most).</summary>
    private static void Pump(HeadlessRunner runner, Func<bool> done)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "the load did not finish");
            // The condition is checked again after the step, so the sleep, which gives the workers
            // time, is skipped once the load is done.
            runner.Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    [Fact]
    public void Load_image_shows_the_whole_texture_at_native_size_and_a_failed_load_leaves_the_picture()
    {
        string folder = Directory.CreateTempSubdirectory("ext-image-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Assets/Art"));
            // One byte is enough: the file just has to exist, as CreateAsset ignores the bytes it
            // is given.
            File.WriteAllBytes(Path.Combine(folder, "Assets/Art/coin.png"), [1]);
            using var runner = new HeadlessRunner();
            SceneObject framework = runner.World.CreateObject("framework");
            framework.AddComponent(new ResourceComponent
            {
                Options = new ResourceOptions
                {
                    EditorAssetsPath = folder,
                    // The decoder has its own tests; here any PNG asset becomes a 30 x 12 texture.
                    CreateAsset = (name, bytes) => Texture.Solid(30, 12, Color.White),
                },
            });
            runner.World.CreateObject("root").AddComponent<GameEntry>();
            var errors = new List<string>();
            runner.World.Log.MessageLogged += (message, _, type) => { if (type == Engine.Logging.LogType.Error) errors.Add(message); };
            SceneObject obj = runner.World.CreateObject("coin");
            RectLayout layout = obj.AddComponent<RectLayout>();
            Picture picture = obj.AddComponent<Picture>();

            Ext.loadImage(picture, "Assets/Art/missing.png");
            // Waiting for the error first makes sure the load has really failed before the sprite
            // is found still empty.
            Pump(runner, () => errors.Count > 0);
            Assert.Null(picture.Sprite);

            Ext.loadImage(picture, "Assets/Art/coin.png");
            Pump(runner, () => picture.Sprite is not null);
            // The region spans the whole 30 x 12 texture, and the layout takes the same size.
            Assert.Equal((new UiRect(0, 0, 30, 12), new Vector2(0, 1)), (picture.Sprite!.Region, picture.Sprite.Pivot));
            Assert.Equal(new Vector2(30, 12), layout.SizeDelta);
            Assert.Contains(errors, e => e.Contains("missing.png"));
        }
        finally
        {
            // The runner is declared inside the try block, so it is disposed before the folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
