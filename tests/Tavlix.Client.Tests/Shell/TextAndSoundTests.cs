/*
 * Exercises on-screen texts, entry animations, interface scaling, sound and drag-to-refresh inside
 * a HeadlessHost, where frames run only when a test calls RunFrames or Step. A typical test builds
 * nodes, attaches the component under test, advances the host and then reads back positions, texts
 * or played sounds. LanguageManager is static and shared, so Scene loads it afresh and the text
 * tests end in English. The sound tests get their manager and recording audio output from
 * ShellFixture, which they dispose when done.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

public class TextScriptTests
{
    /// <summary>
    /// The first row carries a placeholder in both languages and the second has none, so
    /// parameterised and fixed texts can be checked side by side.
    /// </summary>
    private const string Table = """
        [
          { "English": "Time Remaining : {0}", "Hindi": "शेष समय : {0}" },
          { "English": "You Won", "Hindi": "आप जीत गए" }
        ]
        """;

    /// <summary>
    /// Builds three text elements at the same place and size, so only their text and later settings
    /// tell them apart. Init runs first because the components translate through the static
    /// LanguageManager, and it also resets the language to English for each test.
    /// </summary>
    private static (HeadlessHost host, TextScript a, TextScript b, TextScript fixedText) Scene()
    {
        LanguageManager.Init(new LocalizationData { localizationFile = Table, language = Language.English });
        var host = new HeadlessHost();
        TextScript Make(string name, string initial)
        {
            var n = host.Root.AddChild(new Node(name) { Position = new Vector2(100, 200), Size = new Vector2(400, 80) });
            // The Text component gets its content before TextScript is added. The "Fixed" element
            // depends on this: no test gives it a key by code, yet it is translated, so its
            // initial "You Won" has to serve as the key.
            n.AddComponent<Text>().text = initial;
            return n.AddComponent<TextScript>();
        }
        var result = (host, Make("A", ""), Make("B", ""), Make("Fixed", "You Won"));
        host.RunFrames(1);
        return result;
    }

    [Fact]
    public void Each_element_keeps_its_own_parameters_across_language_changes()
    {
        var (host, a, b, fixedText) = Scene();
        // Both elements use the same key with different arguments, 12 and 3. If the arguments were
        // kept per key and not per element, the switch to Hindi below would show the same number
        // twice.
        LanguageManager.ConvertToLocalLanguage(a, "Time Remaining : {0}", 12);
        LanguageManager.ConvertToLocalLanguage(b, "Time Remaining : {0}", 3);
        Assert.Equal("Time Remaining : 12", a.GetText());

        LanguageManager.ChangeLanguage(Language.Hindi);
        Assert.Equal("शेष समय : 12", a.GetText());
        Assert.Equal("शेष समय : 3", b.GetText());
        Assert.Equal("आप जीत गए", fixedText.GetText());
        // GetText gives readable Unicode, while GetLegacyText gives the Kruti Dev encoding of the
        // same finished string, argument included.
        Assert.Equal(UnicodeToKrutidev.UnicodeToKrutiDev("शेष समय : 3"), b.GetLegacyText());

        LanguageManager.ChangeLanguage(Language.English);
        Assert.Equal("Time Remaining : 12", a.GetText());
        Assert.Equal("You Won", fixedText.GetText());

        // Too few arguments: no exception, no bare placeholder.
        LanguageManager.ConvertToLocalLanguage(a, "Time Remaining : {0}");
        // In English the text without arguments stays as the key, {0} included. After the switch
        // to Hindi the missing argument is filled with nothing, which leaves the trailing space
        // after the colon.
        Assert.Equal("Time Remaining : {0}", a.GetText());
        LanguageManager.ChangeLanguage(Language.Hindi);
        Assert.Equal("शेष समय : ", a.GetText());
        LanguageManager.ChangeLanguage(Language.English);
        host.RunFrames(1);
    }

    [Fact]
    public void Hindi_placement_applies_per_element_offsets_and_the_legacy_rules_only_when_asked()
    {
        var (host, a, _, _) = Scene();
        a.text!.alignment = TextAnchor.MiddleLeft;
        a._textProperties.isInitlized = false;
        a._textProperties.posOffset = new Vector2(0, 4);
        a._textProperties.ADDITIONAL_SCALE_FACTOR = 0.1f;
        a.setFromCode("You Won");
        LanguageManager.ChangeLanguage(Language.Hindi);
        // The offset is added to the resting place, 200 + 4 = 204, and the extra factor to the
        // resting scale, 1 + 0.1 = 1.1.
        Assert.Equal(new Vector2(100, 204), a.node.Position);
        Assert.Equal(new Vector2(1.1f, 1.1f), a.node.Scale);

        LanguageManager.useLegacyFontPlacement = true;
        try
        {
            // Setting the flag moves nothing by itself and the language has not changed, so
            // placement is triggered by hand. It starts again from the resting place and does not
            // add to the earlier result: X is 100 + 20 = 120, and Y is 204 + 1920 × 0.003136,
            // about 210.02. The scales add up as well, 1.2 + 0.1 = 1.3, where multiplying would
            // give 1.32.
            a.OnLanguageChanged();
            // Left-aligned: 20 right; 0.003136 of the screen height down; 1.2 scale.
            Assert.Equal(120f, a.node.Position.X, 3);
            Assert.Equal(204f + 1920f * 0.003136f, a.node.Position.Y, 3);
            Assert.Equal(1.3f, a.node.Scale.X, 3);
        }
        finally
        {
            // The flag is static, so it is put back even when an assertion fails; otherwise later
            // tests would use the legacy placement.
            LanguageManager.useLegacyFontPlacement = false;
        }
        LanguageManager.ChangeLanguage(Language.English);
        Assert.Equal(new Vector2(100, 200), a.node.Position);
        Assert.Equal(Vector2.One, a.node.Scale);

        // Layout code moving the element between translations keeps its move.
        a.node.Position = new Vector2(300, 50);
        LanguageManager.ChangeLanguage(Language.Hindi);
        // The offset counts from where the element stood when the language changed, 50 + 4 = 54,
        // and not from the first recorded place at 200. Going back to English must then return to
        // 50.
        Assert.Equal(new Vector2(300, 54), a.node.Position);
        LanguageManager.ChangeLanguage(Language.English);
        Assert.Equal(new Vector2(300, 50), a.node.Position);
        host.RunFrames(1);
    }
}

public class ScreenAnimationTests
{
    [Fact]
    public void One_by_one_elements_get_stepped_delays_and_the_time_is_a_sum()
    {
        var host = new HeadlessHost();
        var root = host.Root.AddChild(new Node("Screen"));
        var controller = root.AddComponent<ScreenAnimationController>();
        for (var i = 0; i < 3; i++)
        {
            var element = root.AddChild(new Node("E" + i) { Position = new Vector2(540, 300 + i * 200) });
            // The node already stands at its final place when the animation is attached, so X =
            // 540 is the rest position the slide must end on.
            ScreenAnimationUtility.Animate(element, AnimatableObject.AnimationType.FromLeft);
        }
        controller.IsExecuteOnByOne = true;
        controller.ExecutionDelay = 0.1f;
        // Collects the animated elements into the controller's list, so it has to run after they
        // are added and before the animation is shown.
        controller.FetchAnimatables();
        controller.ShowInAnimation();
        Assert.Equal([0f, 0.1f, 0.2f], controller.listOfAnimatableObject.Select(a => (float)Math.Round(a!.startDelay, 3)));
        // The reported time adds up the elements' times although they overlap on screen. That is
        // why 0.9 s is reported while the elements are already at rest after the 0.6 s step below.
        Assert.Equal(0.9f, controller.GetAnimationTime(), 3);
        // All start off-screen to the left and arrive at rest.
        Assert.All(controller.listOfAnimatableObject, a => Assert.Equal(540f - 1080f, a!.node.Position.X, 1));
        host.Step(0.6);
        Assert.All(controller.listOfAnimatableObject, a => Assert.Equal(540f, a!.node.Position.X, 1));
    }

    [Fact]
    public void Leaving_during_the_in_animation_first_jumps_to_rest_then_leaves_the_way_it_came()
    {
        var host = new HeadlessHost();
        var element = host.Root.AddChild(new Node("E") { Position = new Vector2(540, 960), Scale = Vector2.One });
        var slide = ScreenAnimationUtility.Animate(element, AnimatableObject.AnimationType.FromTop);
        slide.ShowInAnimation();
        host.Step(0.05);
        // Y grows downwards, so a value below 960 means the element is still on its way down from
        // the top.
        Assert.True(element.Position.Y < 960);
        slide.ShowOutAnimation();
        // Checked before any further frame: ShowOutAnimation itself puts the element at rest. The
        // way out is therefore measured from 960 and ends one screen height higher, at 960 - 1920
        // = -960, however far the way in had come.
        Assert.Equal(new Vector2(540, 960), element.Position);
        host.Step(0.3);
        Assert.Equal(960f - 1920f, element.Position.Y, 1);

        var pop = ScreenAnimationUtility.Animate(host.Root.AddChild(new Node("P")), AnimatableObject.AnimationType.ScaleX);
        pop.ShowInAnimation();
        // The horizontal scale drops to 0 within the ShowInAnimation call, so the node is not seen
        // at full width before it grows.
        Assert.Equal(0f, pop.node.Scale.X);
        host.Step(0.3);
        Assert.Equal(Vector2.One, pop.node.Scale);
    }

    /// <summary>
    /// The aspect is the long side divided by the short one, so 2400 / 1080 is about 2.22. The pair
    /// is compared exactly, without tolerance.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, 1.0f)]
    [InlineData(1.4f, 0.8f, 1.0f)]
    [InlineData(2400f / 1080f, 1f, 0.4f)]
    [InlineData(2.6f, 1f, 0.3f)]
    public void Interface_scale_by_screen_shape(float aspect, float scale, float match)
    {
        Assert.Equal((scale, match), CameraAspect.GetScaleAndMatch(aspect));
        // An aspect of 1.78 yields null, meaning no scale and match pair is given for that shape.
        Assert.Null(CameraAspect.GetScaleAndMatch(1.78f));
    }
}

public class SoundManagerTests
{
    [Fact]
    public void Effects_follow_their_switch_music_follows_its_own_and_clicks_overlap()
    {
        using var f = new ShellFixture();
        var sound = SoundManager.instance!;
        Assert.True(f.audio.IsMusicPlaying);
        Assert.True(f.audio.MusicLoops);
        Assert.Equal(7, sound.soundLength.Length);
        Assert.All(sound.soundLength, l => Assert.InRange(l, 0.03f, 3f));

        sound.PlaySound(Sounds.Click);
        // The frame between the first two clicks makes them count as separate presses. Of the
        // three clicks the third shares a frame with the second and is dropped, while Dice in that
        // same frame still plays because it is a different sound.
        f.host.RunFrames(1);
        sound.PlaySound(Sounds.Click);
        sound.PlaySound(Sounds.Click); // same frame as a button's own click: heard once
        sound.PlaySound(Sounds.Dice);
        Assert.Equal(["Click", "Click", "Dice"], f.audio.EffectsPlayed.Select(c => c.Name));

        // The effects switch is read when a sound is played, so no update call is needed. Music is
        // already running, so its switch takes effect only through UpdateSounds below.
        ShellSettings.current.isSfxOn = false;
        f.audio.ClearHistory();
        sound.PlaySound(Sounds.TokenKill);
        Assert.Empty(f.audio.EffectsPlayed);
        Assert.True(f.audio.IsMusicPlaying);

        ShellSettings.current.isMusicOn = false;
        sound.UpdateSounds();
        Assert.False(f.audio.IsMusicPlaying);
        ShellSettings.current.isMusicOn = true;
        sound.UpdateSounds();
        Assert.True(f.audio.IsMusicPlaying);
    }

    /// <summary>An output that plays real samples.</summary>
    private sealed class SampleReadingOutput : SilentAudioOutput
    {
        public override bool ReadsSamples => true;
    }

    [Fact]
    public void An_output_that_plays_samples_gets_them_made_off_the_main_thread_as_the_synthesiser_makes_them()
    {
        using var f = new ShellFixture();
        // The output is swapped after the fixture has set up its own, so Init is called again to
        // prepare the sounds for an output that reads samples.
        f.host.Audio = new SampleReadingOutput();
        var sound = SoundManager.instance!;

        sound.Init();

        var music = sound.bgMusic!;
        // The samples are made on another thread, so the test polls for them. The 20 s limit turns
        // a stuck synthesiser into a failed assertion and not an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(music.IsReady && sound.sounds.All(c => c.IsReady)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        Assert.True(music.IsReady);
        // Compared with a second, fresh run of the synthesiser, so this holds only while
        // SoundSynth gives the same samples each time.
        Assert.Equal(SoundSynth.ToPcm(SoundSynth.Music()), music.Samples);
        Assert.Equal(SoundSynth.ToPcm(SoundSynth.TokenPass()), sound.sounds[(int)Sounds.TokenPass].Samples);
    }

    [Fact]
    public void Every_button_press_clicks_through_the_hook()
    {
        using var f = new ShellFixture();
        MessageUtilities.ShowSingleButtonPopUP("Server response not found");
        f.host.RunFrames(2);
        // Cleared after the pop-up has opened, so the single Click recorded below can come only
        // from the press. The test never calls PlaySound itself.
        f.audio.ClearHistory();
        Assert.True(f.ClickPopUp("OK"));
        Assert.Equal(["Click"], f.audio.EffectsPlayed.Select(c => c.Name));
    }

    [Fact]
    public void Settings_in_the_preference_store_keep_the_records_other_members()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SettingsData", """{"isMusicOn":true,"isSfxOn":true,"isVibrationsOn":true,"language":1}""");
        var settings = new PreferenceShellSettings(store);
        Assert.Equal(Language.Hindi, settings.language);
        settings.isMusicOn = false;
        // A second settings object on the same store sees the change, which shows that the setter
        // writes through at once. The isVibrationsOn entry must survive that write, so the stored
        // record is edited and not rebuilt from the known settings.
        Assert.False(new PreferenceShellSettings(store).isMusicOn);
        Assert.Contains("\"isVibrationsOn\":true", store.GetString("SettingsData"));

        store.SetString("SettingsData", "not json");
        // The existing object falls back to sound on and English although it returned Hindi
        // before, so values are read from the store on each access and unreadable JSON gives the
        // defaults.
        Assert.True(settings.isSfxOn);
        Assert.Equal(Language.English, settings.language);
    }
}

public class DragRefreshTests
{
    [Fact]
    public void Reaching_the_refresh_line_refreshes_once_and_again_only_after_a_second()
    {
        var host = new HeadlessHost();
        var list = host.Root.AddChild(new Node("List"));
        var line = list.AddChild(new Node("Line") { Position = new Vector2(540, 400) });
        var rest = list.AddChild(new Node("Rest") { Position = new Vector2(540, 200) });
        var indicator = list.AddChild(new Node("Indicator") { Position = new Vector2(540, 200) });
        var refresh = list.AddComponent<DragRefreshScript>();
        (refresh.maxDragPos, refresh.initialPos, refresh.currentTransform) = (line, rest, indicator);
        var refreshes = 0;
        refresh.SetCallBack(() => refreshes++);
        host.RunFrames(1);

        indicator.Position = new Vector2(540, 300); // half way: half the turn
        host.RunFrames(1);
        // The turn follows the distance covered: (300 - 200) / (400 - 200) = 0.5, and half of a
        // 180 degree turn is 90.
        Assert.Equal(90f, indicator.Rotation, 2);

        indicator.Position = new Vector2(540, 410);
        // Three frames past the line at 400 give one refresh, so the callback does not fire per
        // frame. After 0.5 s the pause still holds; after a further 0.6 s, 1.1 s in all, the
        // second refresh comes.
        host.RunFrames(3);
        Assert.Equal(1, refreshes);
        host.Step(0.5);
        Assert.Equal(1, refreshes);
        host.Step(0.6);
        Assert.Equal(2, refreshes); // still held past the line after the pause
    }
}
