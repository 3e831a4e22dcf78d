using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Rebinding the playing and slide keys on the settings screen, and the bindings file.</summary>
public class KeyBindingTests
{
    static MenuHost OpenKeys(MenuHost m = null)
    {
        m ??= new MenuHost(1);
        m.Open(SceneNames.Settings);
        m.Find<settingspages>().Show(2);
        m.host.Step();
        return m;
    }

    static GameObject Slot(MenuHost m, string name) => m.Obj("canvas").Find(name);
    static string Shown(MenuHost m, string slot) => Slot(m, slot).Find("label").GetComponent<Text>().text;
    static string Message(MenuHost m) => m.Obj("canvas").Find("keysmessage").GetComponent<Text>().text;

    /// <summary>Selects a slot with the keyboard and presses Enter, as a player without a mouse does.</summary>
    static void StartCapture(MenuHost m, string slot)
    {
        m.host.router.Select(Slot(m, slot).GetComponent<keycapture>());
        // This Enter only opens the capture. It must not be taken as the captured key as well, or
        // the slot would refuse it at once.
        Press(m, Key.Enter);
    }

    /// <summary>
    /// Advances a single frame, so whatever a test checks after a press must have happened within
    /// that frame.
    /// </summary>
    static void Press(MenuHost m, Key k)
    {
        m.host.script.PressKey(k);
        m.host.Step();
    }

    [Fact]
    public void A_conflicting_key_is_refused_with_a_message_and_the_binding_chosen_next_survives_a_restart()
    {
        using var m = OpenKeys();
        // Slots are numbered from 0 but the messages count from 1: "hold2" shows J and is called
        // playing key 3, and "slide1" shows G and is slide key 2.
        Assert.Equal(["D", "F", "J", "K", "S", "L", "E", "I"], Enumerable.Range(0, 8).Select(i => Shown(m, "hold" + i)));
        Assert.Equal(["Space", "G", "H"], Enumerable.Range(0, 3).Select(i => Shown(m, "slide" + i)));
        StartCapture(m, "hold2");
        Assert.Equal("...", Shown(m, "hold2"));
        Press(m, Key.G);   // already the second slide key
        Assert.Contains("G is already slide key 2", Message(m));
        // Nothing is written until a binding is accepted; neither opening the page nor a refused
        // key creates the file.
        Assert.False(m.HasDataFile(keybinds.FileName));
        Assert.True(Slot(m, "hold2").GetComponent<keycapture>().isWaiting);
        // the refused key pressed nothing either: no page turned, no control moved
        Assert.Equal(2, m.Find<settingspages>().current);
        Press(m, Key.Semicolon);
        Assert.Equal(";", Shown(m, "hold2"));
        Assert.Contains("; is now playing key 3", Message(m));
        Assert.False(Slot(m, "hold2").GetComponent<keycapture>().isWaiting);

        m.Restart();
        OpenKeys(m);
        Assert.Equal(";", Shown(m, "hold2"));
        // Reads the bindings afresh instead of trusting the label, so the key must really have
        // been stored.
        Assert.Equal(Key.Semicolon, keybinds.Read(m.host).hold[2]);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Up)]
    [InlineData(Key.F11)]
    [InlineData(Key.Grave)]
    [InlineData(Key.K)]       // the fourth playing key
    [InlineData(Key.Space)]   // the first slide key
    public void Keys_the_game_or_another_slot_uses_are_refused(Key k)
    {
        using var m = OpenKeys();
        StartCapture(m, "hold0");
        Press(m, k);
        Assert.StartsWith("Not bound:", Message(m));
        Assert.Equal(SceneNames.Settings, m.host.scenes.currentName);
        Assert.True(Slot(m, "hold0").GetComponent<keycapture>().isWaiting);
        Assert.Equal(Key.D, m.Find<keybindarrange>().current.hold[0]);
    }

    [Fact]
    public void Esc_gives_up_the_capture_without_leaving_the_screen_and_the_next_Esc_leaves()
    {
        using var m = OpenKeys();
        StartCapture(m, "slide1");
        Press(m, Key.Escape);
        m.host.Step(40);
        Assert.Equal(SceneNames.Settings, m.host.scenes.currentName);
        Assert.Equal("G", Shown(m, "slide1"));
        Assert.False(Slot(m, "slide1").GetComponent<keycapture>().isWaiting);
        Press(m, Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.Title));
    }

    [Fact]
    public void A_click_starts_the_capture_and_a_click_elsewhere_ends_it()
    {
        using var m = OpenKeys();
        m.Click(Slot(m, "hold5").transform.position);
        Assert.True(Slot(m, "hold5").GetComponent<keycapture>().isWaiting);
        // One click does two things: it ends the capture on hold5, which keeps L, and starts one
        // on slide0. The B pressed next must go to the second slot only.
        m.Click(Slot(m, "slide0").transform.position);
        Assert.False(Slot(m, "hold5").GetComponent<keycapture>().isWaiting);
        Assert.Equal("L", Shown(m, "hold5"));
        Assert.True(Slot(m, "slide0").GetComponent<keycapture>().isWaiting);
        Press(m, Key.B);
        Assert.Equal("B", Shown(m, "slide0"));
    }

    [Fact]
    public void Defaults_puts_every_key_back_and_saves_them()
    {
        using var m = OpenKeys();
        m.dirs.Data(keybinds.FileName, "{\"hold\":[\"A\",\"B\",\"C\",\"D\",\"E\",\"F\",\"G\",\"H\"],\"slide\":[\"I\",\"J\",\"K\"]}\n");
        m.Open(SceneNames.Settings);
        m.Find<settingspages>().Show(2);
        m.host.Step();
        Assert.Equal("A", Shown(m, "hold0"));
        m.Click(m.Obj("canvas").Find("defaults").transform.position);
        Assert.Equal("D", Shown(m, "hold0"));
        Assert.Equal("Space", Shown(m, "slide0"));
        var saved = keybinds.Decode(m.DataFile(keybinds.FileName), out _);
        Assert.Equal(keybinds.DefaultHold, saved.hold);
        Assert.Equal(keybinds.DefaultSlide, saved.slide);
    }

    [Theory]
    [InlineData("{\"hold\":[\"D\",\"F\"", "")]                                                                 // cut short
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "8 playing keys and 3 slide keys")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"D\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "D is already playing key 1")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"Enter\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "kept by the game")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"Banana\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "\"Banana\" is not a key name")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"17\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "\"17\" is not a key name")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"A,B\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "\"A,B\" is not a key name")]   // not Q, A and B or'd
    // control characters are shown escaped, never raw on the screen
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"\\u0000\"],\"slide\":[\"Space\",\"G\",\"H\"]}", "\"\\u0000\" is not a key name")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"I\"],\"slide\":[\"Space\",\"G\",\"\\u001b[2J\\\\\"]}", "\"\\u001B[2J\\\\\" is not a key name")]
    [InlineData("{\"hold\":[\"D\",\"F\",\"J\",\"K\",\"S\",\"L\",\"E\",\"I\"]}", "\"hold\" and \"slide\"")]
    public void A_damaged_file_is_moved_aside_untouched_and_the_default_keys_are_used(string text, string why)
    {
        using var m = new MenuHost(1);
        m.dirs.Data(keybinds.FileName, text);
        OpenKeys(m);
        Assert.Equal("I", Shown(m, "hold7"));
        Assert.False(m.HasDataFile(keybinds.FileName));
        var aside = Directory.GetFiles(m.dirs.data, keybinds.FileName + ".corrupt-*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        // the player is told why, and where the old file went
        Assert.Contains(m.host.warnings, w => w.Contains("key bindings were damaged") && w.Contains(why) && w.Contains(Path.GetFileName(aside[0])));
        // a new binding starts a new file beside the old one
        StartCapture(m, "hold7");
        Press(m, Key.O);
        Assert.Equal(Key.O, keybinds.Decode(m.DataFile(keybinds.FileName), out _).hold[7]);
        Assert.Single(Directory.GetFiles(m.dirs.data, keybinds.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_a_new_binding_is_not_saved_over_it()
    {
        using var m = new MenuHost(1);
        // a folder in the file's place cannot be read as bindings (nor be written over)
        Directory.CreateDirectory(Path.Combine(m.dirs.data, keybinds.FileName));
        File.WriteAllText(Path.Combine(m.dirs.data, keybinds.FileName, "inside"), "x");
        OpenKeys(m);
        Assert.Equal("D", Shown(m, "hold0"));
        Assert.Contains(m.host.warnings, w => w.Contains("key bindings cannot be read") && w.Contains("left as it is"));
        StartCapture(m, "hold0");
        Press(m, Key.A);
        Assert.Equal("A", Shown(m, "hold0"));
        Assert.Contains("cannot be saved", Message(m));
        Assert.Equal("x", File.ReadAllText(Path.Combine(m.dirs.data, keybinds.FileName, "inside")));
    }
}

/// <summary>The play scene plays with the keys the player bound.</summary>
[Collection(PlaySceneCollection.Name)]
public class BoundKeysInPlayTests
{
    [Theory]
    // note due at 600 ms; "D" rebound to "A": A taps it, D no longer does
    [InlineData(Key.A, 1, 0)]
    [InlineData(Key.D, 0, 1)]
    public void A_rebound_key_plays_and_the_old_one_does_not(Key key, int perfect, int miss)
    {
        var chart = Charts.Make().With((600, Charts.Tap, 0));
        var binds = keybinds.Defaults();
        // A is not among the default keys, so the set stays free of duplicates and is not rejected
        // as damaged, which would bring D back and reverse both results.
        binds.hold[0] = Key.A;
        // The encoded bindings are placed in the data folder before the scene starts, so the key
        // travels the same road as one saved from the settings screen.
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 3, data = { ["bias.txt"] = "0", [keybinds.FileName] = binds.Encode() } });
        Assert.Equal((perfect, miss), h.HoldKeyFrom600(key));
    }
}
