/*
 * Checks the components that keep labels, rich labels, pictures and scene objects in step with the
 * current language. A test opens a LocalizedScene, puts localizers on objects that already carry
 * their label or picture, and can read the result at once, since adding a localizer applies the
 * current language. SwitchTo then changes the language, reloads the dictionary, fires the change
 * event and runs the frame that dispatches it. The subscriber count of that event shows which
 * localizers are listening.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Localization;

namespace Main.Tests.localization;

public sealed class LocalizationComponentTests
{
    /// <summary>
    /// The texture's width and height are what the native size checks compare with.
    /// </summary>
    private static Sprite SpriteOf(int width, int height, string name) => new(Texture.Solid(width, height, Color.White), name: name);

    [Fact]
    public void A_language_change_re_texts_every_localization_component_of_a_live_screen()
    {
        using var scene = new LocalizedScene();
        var title = scene.Object<Label>("title").AddComponent(new LocalizationText { key = "title" });
        var win = scene.Object<Label>("win").AddComponent(new LocalizationText { key = "win", args = ["5K"] });
        var rich = scene.Object<RichLabel>("rich").AddComponent(new LocalizationRichText { m_key = "win", m_args = ["7"] });
        var english = SpriteOf(40, 20, "flag-en");
        var vietnamese = SpriteOf(60, 30, "flag-vi");
        SceneObject flag = scene.Object<Picture>("flag");
        flag.AddComponent(new LocalizationImage { sprites = [new(Language.English, english), new(Language.Vietnamese, vietnamese)] });
        SceneObject englishBanner = scene.Canvas.CreateChild("banner-en");
        SceneObject vietnameseBanner = scene.Canvas.CreateChild("banner-vi");
        scene.Canvas.AddComponent(new LocalizationSceneObject
        {
            m_configs = [new(Language.English, englishBanner), new(Language.Vietnamese, vietnameseBanner)],
        });
        Picture picture = flag.GetComponent<Picture>()!;

        // No switch and no frame has happened yet, so adding the components alone set all this.
        Assert.Equal(("Hello", "You won 5K", "You won 7"), (title.text!.Text, win.text!.Text, rich.m_text!.Text));
        Assert.Same(english, picture.Sprite);
        Assert.Equal((true, false), (englishBanner.ActiveSelf, vietnameseBanner.ActiveSelf));

        scene.SwitchTo(Language.Vietnamese);

        Assert.Equal(("Xin chào", "Bạn thắng 5K", "Bạn thắng 7"), (title.text.Text, win.text.Text, rich.m_text.Text));
        Assert.Same(vietnamese, picture.Sprite);
        // The size of the 60 by 30 Vietnamese sprite. setNativeSize was not set above, so this
        // relies on it being on by default.
        Assert.Equal(new Vector2(60, 30), flag.GetComponent<RectLayout>()!.SizeDelta); // native size
        Assert.Equal((false, true), (englishBanner.ActiveSelf, vietnameseBanner.ActiveSelf));

        // Destroyed components leave the event; the others still follow.
        title.SceneObject.Destroy();
        scene.SwitchTo(Language.English);
        Assert.Equal("You won 5K", win.text.Text);
        // Five localizers subscribed: title, win, rich, the flag image and the canvas's scene
        // object rows. Destroying title leaves four.
        Assert.Equal(4, scene.Events.Count(ChangeLanguageEventArgs.EventId));
    }

    [Fact]
    public void Set_args_formats_the_dictionary_text_each_time_and_empty_args_change_nothing()
    {
        using var scene = new LocalizedScene();
        var win = scene.Object<Label>("win").AddComponent(new LocalizationText { key = "win" });
        // Without args the dictionary text is shown unformatted, placeholder included.
        Assert.Equal("You won {0}", win.text!.Text);

        win.setArgs(["1"]);
        // Formatting starts from the dictionary text again. Had it started from the label's "You
        // won 1", no placeholder would be left and the 2 could not appear.
        win.setArgs(["2"]);
        Assert.Equal("You won 2", win.text.Text);
        win.setArgs([]);
        win.setArgs(null);
        // Neither the empty array nor null replaces the stored args, so "2" is still there for the
        // next language change.
        Assert.Equal(("You won 2", "2"), (win.text.Text, win.args![0]));

        var rich = scene.Object<RichLabel>("rich").AddComponent(new LocalizationRichText { m_key = "win", m_args = ["3"] });
        rich.setArgs([]);
        Assert.Equal("You won 3", rich.m_text!.Text);
        rich.setArgs(["4"]);
        Assert.Equal("You won 4", rich.m_text.Text);
    }

    [Fact]
    public void A_text_that_cannot_be_formatted_is_logged_and_shown_empty()
    {
        // Formatting must fail here: {1} asks for a second argument where one is given, and the
        // lone brace is malformed.
        using var scene = new LocalizedScene("Key\tEnglish\nbad\tWin {1} {\n");
        var logged = new List<string>();
        // Subscribed before the components are added, because they format and log while being
        // added.
        scene.World.Log.MessageLogged += (message, _, _) => logged.Add(message);

        var plain = scene.Object<Label>("plain").AddComponent(new LocalizationText { key = "bad", args = ["x"] });
        var rich = scene.Object<RichLabel>("rich").AddComponent(new LocalizationRichText { m_key = "bad", m_args = ["x"] });

        Assert.Equal(("", ""), (plain.text!.Text, rich.m_text!.Text));
        Assert.Contains(logged, l => l.Contains("LocalizationText 'bad'"));
        Assert.Contains(logged, l => l.Contains("LocalizationRichText 'bad'"));
    }

    [Fact]
    public void Missing_keys_show_the_services_no_key_text_and_rich_text_turns_escapes_into_breaks()
    {
        // The \\n and \\t reach the dictionary as a backslash and a letter; only the plain \t
        // parts the columns.
        using var scene = new LocalizedScene("Key\tEnglish\nlines\tone\\ntwo\\tthree\n");
        var missing = scene.Object<Label>("missing").AddComponent(new LocalizationText { key = "absent" });
        var rich = scene.Object<RichLabel>("rich").AddComponent(new LocalizationRichText { m_key = "lines" });
        Assert.Equal("<NoKey>absent", missing.text!.Text);
        Assert.Equal("one\ntwo\tthree", rich.m_text!.Text);
    }

    [Fact]
    public void Components_without_their_label_or_picture_stay_inert()
    {
        using var scene = new LocalizedScene();
        SceneObject bare = scene.Canvas.CreateChild("bare");
        var text = bare.AddComponent(new LocalizationText { key = "title" });
        var image = bare.AddComponent(new LocalizationImage { sprites = [new(Language.English, SpriteOf(4, 4, "x"))] });
        // This object does have a label, but the localizer has no key, and that alone keeps it
        // from taking hold of the label.
        var noKey = scene.Object<Label>("no-key").AddComponent(new LocalizationText());
        Assert.Null(text.text);
        Assert.Null(image.image);
        Assert.Null(noKey.text);
        // None of the three inert components subscribes, so the switch below has nobody to reach
        // and only has to pass without an exception.
        Assert.Equal(0, scene.Events.Count(ChangeLanguageEventArgs.EventId));
        scene.SwitchTo(Language.Vietnamese);
    }

    [Fact]
    public void An_image_without_a_row_for_the_language_keeps_its_picture()
    {
        using var scene = new LocalizedScene();
        var english = SpriteOf(8, 8, "en");
        SceneObject flag = scene.Object<Picture>("flag");
        // Taken before the localizer is added, so the last check covers both the first showing and
        // the switch. Applying the 8 by 8 sprite's native size at either point would change it.
        Vector2 designed = flag.GetComponent<RectLayout>()!.SizeDelta;
        flag.AddComponent(new LocalizationImage { sprites = [new(Language.English, english)], setNativeSize = false });
        scene.SwitchTo(Language.Vietnamese);
        Assert.Same(english, flag.GetComponent<Picture>()!.Sprite);
        Assert.Equal(designed, flag.GetComponent<RectLayout>()!.SizeDelta);
    }

    [Fact]
    public void Scene_object_rows_apply_in_order_so_a_later_row_for_the_same_object_wins_and_a_bad_row_is_skipped()
    {
        using var scene = new LocalizedScene();
        SceneObject shared = scene.Canvas.CreateChild("shared");
        SceneObject other = scene.Canvas.CreateChild("other");
        other.SetActive(false);
        SceneObject gone = scene.Canvas.CreateChild("gone");
        // Destroyed before it is listed below, so its row refers to a dead object.
        gone.Destroy();
        var logged = new List<string>();
        scene.World.Log.MessageLogged += (message, _, _) => logged.Add(message);

        // Traced with English current: shared goes on, the null and the destroyed row are logged
        // and skipped, the Thai row turns shared off again, and other goes on.
        scene.Canvas.AddComponent(new LocalizationSceneObject
        {
            m_configs = [new(Language.English, shared), new(Language.English, null), new(Language.English, gone), new(Language.Thai, shared), new(Language.English, other)],
        });

        Assert.False(shared.ActiveSelf);
        Assert.True(other.ActiveSelf);
        // One message for the null row and one for the destroyed object.
        Assert.Equal(2, logged.Count(l => l.StartsWith("LocalizationSceneObject")));
    }

    [Fact]
    public void An_instantiated_localized_screen_follows_language_changes_with_its_own_objects()
    {
        using var scene = new LocalizedScene();
        SceneObject screen = scene.Canvas.CreateChild("screen");
        SceneObject banner = screen.CreateChild("banner-vi");
        // The only row is Vietnamese and the scene starts in English, so the banner is off when
        // the screen is copied.
        screen.AddComponent(new LocalizationSceneObject { m_configs = [new(Language.Vietnamese, banner)] });
        SceneObject label = screen.CreateChild("title");
        label.AddComponent<Label>();
        label.AddComponent(new LocalizationText { key = "title" });

        SceneObject copy = scene.World.Instantiate(screen, scene.Canvas);
        scene.SwitchTo(Language.Vietnamese);

        Assert.Equal("Xin chào", copy.Find("title")!.GetComponent<Label>()!.Text);
        Assert.True(copy.Find("banner-vi")!.ActiveSelf);
        // The original is still alive and listening, so its own banner goes on as well.
        Assert.True(banner.ActiveSelf);
        // With the original gone, the checks below pass only if the copy has its own subscriptions
        // and its rows point at its own banner.
        screen.Destroy();
        scene.SwitchTo(Language.English);
        Assert.Equal("Hello", copy.Find("title")!.GetComponent<Label>()!.Text);
        Assert.False(copy.Find("banner-vi")!.ActiveSelf);
    }
}
