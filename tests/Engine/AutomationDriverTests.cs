/*
 * Feeds JSON command lines to an AutomationDriver over a headless host and checks both the answers
 * and what the commands did to the game. Make builds a small scene with a Quit button and a Probe
 * controller, whose journal shows which callbacks ran. Most tests send lines one at a time through
 * Handle, while one runs the whole read-and-answer loop through Run. A second class checks which
 * links AppServices hands to its opener and which it refuses and logs.
 */
using System.Text.Json.Nodes;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Tests built on Make have no window, so drawing and screenshots are covered by the one test that
/// supplies its own.
/// </summary>
public class AutomationDriverTests
{
    /// <summary>
    /// The host is told not to rethrow, and the driver gets null for its window. The Quit button
    /// carries a tag, a label and a named listener because the tree command reports all three.
    /// </summary>
    private static (AutomationDriver Driver, HeadlessHost Host, Probe Probe) Make()
    {
        var scene = new Scene(Scene.DefaultCanvas, "Canvas");
        var host = new HeadlessHost(scene, rethrow: false);
        var btn = TestScene.Box(scene, "Quit", 0, 0, 200, 100);
        btn.Tag = "Exit";
        btn.AddComponent(new Label { Text = "Çıxış" });
        var probe = scene.AddController(scene.Create("Logic"), new Probe());
        // The second argument is the name that the tree lists under "bindings"; the action itself
        // asks the app to exit with code 3.
        btn.AddComponent(new Button()).AddListener(() => host.Engine.App.Quit(3), "App.Quit(3)");
        return (new AutomationDriver(host, null), host, probe);
    }

    /// <summary>
    /// Drops the exit code; tests that care about quitting call Handle themselves.
    /// </summary>
    private static JsonObject Send(AutomationDriver d, string line) => d.Handle(line, out _);

    [Fact]
    public void Commands_answer_in_the_documented_shapes()
    {
        var (d, host, _) = Make();
        // The count starts at zero on a new host, so five frames give exactly 5.
        Assert.Equal(5L, (long)Send(d, "{\"cmd\":\"frames\",\"n\":5}")["frame"]!);
        var before = host.Engine.Time;
        Assert.Equal(before + 1.0, (double)Send(d, "{\"cmd\":\"wait\",\"seconds\":1}")["time"]!, 6);

        var tree = Send(d, "{\"cmd\":\"tree\"}");
        // Single also fails the test if the tree lists the button twice.
        var quit = tree["objects"]!.AsArray().Single(o => (string)o!["name"]! == "Quit")!;
        Assert.Equal("Canvas/Quit", (string)quit["path"]!);
        Assert.Equal("Exit", (string)quit["tag"]!);
        Assert.Equal("Çıxış", (string)quit["text"]!);
        Assert.Equal("[0,0,200,100]", quit["rect"]!.ToJsonString());
        Assert.Equal("[\"App.Quit(3)\"]", quit["bindings"]!.ToJsonString());
        Assert.True((bool)quit["interactable"]!);

        host.Engine.Preferences.SetString("Header", "Hey");
        host.Engine.Log.Write("Else If");
        Assert.Equal("{\"Header\":\"Hey\"}", Send(d, "{\"cmd\":\"prefs\"}")["prefs"]!.ToJsonString());
        Assert.Contains("Else If", Send(d, "{\"cmd\":\"log\"}")["lines"]!.AsArray().Select(l => (string)l!));
        // The first log command took the lines away, so asking again at once finds none.
        Assert.Empty(Send(d, "{\"cmd\":\"log\"}")["lines"]!.AsArray());
        Assert.Equal("\"probe\"", Send(d, "{\"cmd\":\"get\",\"controller\":\"Probe\",\"field\":\"Id\"}")["value"]!.ToJsonString());
        // Only the first two entries are compared, because the frames run above have added updates
        // after them.
        Assert.Equal(new[] { "probe.OnCreate", "probe.OnEnable" }, Send(d, "{\"cmd\":\"get\",\"controller\":\"Probe\",\"field\":\"Journal\"}")["value"]!.AsArray().Take(2).Select(j => (string)j!));

        var n = Send(d, "{\"cmd\":\"notifications\"}");
        // Only the presence of the keys is checked here; their contents are looked at in the
        // background test.
        foreach (var key in new[] { "permissions", "requested", "channels", "scheduled", "delivered", "cancelAll" }) Assert.True(n.ContainsKey(key), key);
    }

    [Fact]
    public void The_sounds_command_lists_every_sound_started_with_its_game_time()
    {
        var (d, host, _) = Make();
        // With nothing played the answer is an empty array, not a missing key.
        Assert.Equal("[]", Send(d, "{\"cmd\":\"sounds\"}")["sounds"]!.ToJsonString());
        Send(d, "{\"cmd\":\"wait\",\"seconds\":0.5}");
        host.Engine.PlaySound("tick");
        Send(d, "{\"cmd\":\"wait\",\"seconds\":1}");
        host.Engine.PlaySound("chime");
        var sounds = Send(d, "{\"cmd\":\"sounds\"}")["sounds"]!.AsArray();
        Assert.Equal(new[] { "tick", "chime" }, sounds.Select(s => (string)s!["name"]!));
        // Times count from the start of the game and not from the previous sound: 0.5, then 0.5 +
        // 1 = 1.5. Two decimals allow for rounding to whole frames.
        Assert.Equal(0.5, (double)sounds[0]!["time"]!, 2);
        Assert.Equal(1.5, (double)sounds[1]!["time"]!, 2);
    }

    [Fact]
    public void A_tap_that_makes_the_game_quit_is_answered_with_the_exit_code()
    {
        var (d, _, _) = Make();
        // The exit code is given twice, in the answer for the client and in the out parameter for
        // the caller, and the tap still counts as a success.
        var answer = d.Handle("{\"cmd\":\"tap\",\"target\":\"Quit\"}", out var exited);
        Assert.True((bool)answer["ok"]!);
        Assert.Equal(3, (int)answer["exited"]!);
        Assert.Equal(3, exited);
    }

    /// <summary>
    /// The cases range from text that is no JSON object to well-formed commands with a bad value or
    /// an unknown target. 1e300 is a valid number but no usable coordinate, and the screenshot
    /// fails because Make supplies no window.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"cmd\":\"no-such\"}")]
    [InlineData("{\"cmd\":\"frames\",\"n\":\"x\"}")]
    [InlineData("{\"cmd\":\"frames\",\"n\":-1}")]
    [InlineData("{\"cmd\":\"get\",\"controller\":\"Nope\",\"field\":\"x\"}")]
    [InlineData("{\"cmd\":\"get\",\"controller\":\"Probe\",\"field\":\"Nope\"}")]
    [InlineData("{\"cmd\":\"tap\",\"target\":\"Nowhere\"}")]
    [InlineData("{\"cmd\":\"tap\",\"x\":1e300,\"y\":5}")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"f13\"}")]
    [InlineData("{\"cmd\":\"screenshot\",\"path\":\"/tmp/x.png\"}")]
    public void A_bad_command_is_answered_with_an_error_and_the_run_goes_on(string line)
    {
        var (d, _, _) = Make();
        var answer = Send(d, line);
        Assert.False((bool)answer["ok"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)answer["error"]));
        // A good command must still work afterwards, which shows that the error ended neither the
        // driver nor the game.
        Assert.True((bool)Send(d, "{\"cmd\":\"frames\",\"n\":1}")["ok"]!);
    }

    [Fact]
    public void In_the_background_time_passes_without_game_frames_and_due_notifications_are_delivered()
    {
        var (d, host, probe) = Make();
        Send(d, "{\"cmd\":\"frames\",\"n\":2}");
        // Due in 5 seconds, so the 6-second wait below passes it while the game is paused.
        host.Engine.Notifications.Schedule(new NotificationRequest { Title = "Hey", FireTime = host.Clock.UtcNow.AddSeconds(5) }, "default_channel");
        Send(d, "{\"cmd\":\"pause\"}");
        // Counted after the pause, so that any later update would show up as a difference.
        int updates = probe.Journal.Count(j => j == "probe.Update");
        Send(d, "{\"cmd\":\"wait\",\"seconds\":6}");
        Assert.Equal(updates, probe.Journal.Count(j => j == "probe.Update"));
        var n = Send(d, "{\"cmd\":\"notifications\"}");
        Assert.Empty(n["scheduled"]!.AsArray());
        Assert.Equal("Hey", (string)n["delivered"]![0]!["title"]!);
        Send(d, "{\"cmd\":\"resume\"}");
        Send(d, "{\"cmd\":\"frames\",\"n\":1}");
        // Exactly one more update for one frame: the game does not catch up on the six seconds it
        // was paused.
        Assert.Equal(updates + 1, probe.Journal.Count(j => j == "probe.Update"));
    }

    [Theory]
    // the command -> how far the date-time and the boot-time clock move
    [InlineData("{\"cmd\":\"clock\",\"seconds\":-3600}", -3600, 0)]
    [InlineData("{\"cmd\":\"clock\",\"seconds\":90}", 90, 90)]
    [InlineData("{\"cmd\":\"clock\",\"seconds\":90,\"wall\":true}", 90, 0)]
    [InlineData("{\"cmd\":\"clock\",\"seconds\":-90,\"wall\":true}", -90, 0)]
    [InlineData("{\"cmd\":\"clock\",\"seconds\":90,\"wall\":false}", 90, 90)]
    public void Moving_the_device_clock_does_not_run_frames_and_only_time_passing_moves_the_boot_time_clock(string command, double wall, double boot)
    {
        var (d, host, _) = Make();
        // Three readings are kept because they must move differently: the date-time follows the
        // command, the boot-time clock moves only for a forward step without "wall": true, and
        // Peek must not move at all.
        var (before, bootBefore, realBefore) = (host.Clock.UtcNow, host.Clock.BootSeconds, host.Clock.Peek);
        var frames = host.Engine.FrameCount;
        var answer = Send(d, command);
        Assert.Equal(frames, host.Engine.FrameCount);
        Assert.Equal(wall, (host.Clock.UtcNow - before).TotalSeconds, 6);
        Assert.Equal(boot, host.Clock.BootSeconds - bootBefore, 6);
        Assert.Equal(realBefore, host.Clock.Peek);
        // The answer carries the local time after the move, in the round-trip "o" format, so it
        // can be compared as text.
        Assert.Equal(host.Clock.LocalNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture), (string)answer["now"]!);
    }

    [Fact]
    public void A_clock_command_whose_wall_is_not_true_or_false_is_refused_and_moves_nothing()
    {
        var (d, host, _) = Make();
        var before = host.Clock.UtcNow;
        // The seconds are valid here and only "wall" is wrong, so an unchanged clock proves that
        // the whole command is checked before anything moves.
        var answer = d.Handle("{\"cmd\":\"clock\",\"seconds\":90,\"wall\":\"yes\"}", out _);
        Assert.False((bool)answer["ok"]!);
        Assert.Equal("\"wall\" must be true or false", (string)answer["error"]!);
        Assert.Equal(before, host.Clock.UtcNow);
    }

    /// <summary>A window that counts what it was asked to draw and which frames its screenshots show.</summary>
    private sealed class CountingWindow(HeadlessHost host) : IAutomationWindow
    {
        /// <summary>
        /// Goes up once for each Render call, so it can be compared with the number of frames run.
        /// </summary>
        public int Drawn;
        /// <summary>
        /// Keeps the engine's frame number at each screenshot instead of writing an image, which is
        /// why the path in the test does not matter.
        /// </summary>
        public readonly List<long> ShotFrames = new();

        public void Render(Scene scene) => Drawn++;

        public void SaveScreenshot(string path) => ShotFrames.Add(host.Engine.FrameCount);
    }

    /// <summary>
    /// Half a second gives 30 frames, a step of 1/60 second. Leaving out "draw" means the same as
    /// true.
    /// </summary>
    [Theory]
    // the command -> frames run, frames drawn
    [InlineData("{\"cmd\":\"frames\",\"n\":4}", 4, 4)]
    [InlineData("{\"cmd\":\"frames\",\"n\":4,\"draw\":true}", 4, 4)]
    [InlineData("{\"cmd\":\"frames\",\"n\":4,\"draw\":false}", 4, 0)]
    [InlineData("{\"cmd\":\"wait\",\"seconds\":0.5,\"draw\":false}", 30, 0)]
    [InlineData("{\"cmd\":\"wait\",\"seconds\":0.5}", 30, 30)]
    public void Frames_run_without_drawing_move_the_game_as_drawn_ones_do(string command, int run, int drawn)
    {
        var scene = new Scene(Scene.DefaultCanvas, "Canvas");
        var host = new HeadlessHost(scene, rethrow: false);
        var probe = scene.AddController(scene.Create("Logic"), new Probe());
        var window = new CountingWindow(host);
        var d = new AutomationDriver(host, window);
        // This first frame is drawn, which is why 1 is added to the expected draw count below.
        Send(d, "{\"cmd\":\"frames\",\"n\":1}");
        var (frames, updates) = (host.Engine.FrameCount, probe.Journal.Count(j => j == "probe.Update"));

        Assert.True((bool)Send(d, command)["ok"]!);

        Assert.Equal(frames + run, host.Engine.FrameCount);
        Assert.Equal(updates + run, probe.Journal.Count(j => j == "probe.Update"));
        Assert.Equal(1 + drawn, window.Drawn);
        // The screenshot is of the game as it stands after the frames, drawn or not.
        Assert.True((bool)Send(d, "{\"cmd\":\"screenshot\",\"path\":\"/tmp/x.png\"}")["ok"]!);
        // One entry equal to the current count means a single screenshot, taken without running
        // another frame.
        Assert.Equal([host.Engine.FrameCount], window.ShotFrames);
    }

    [Fact]
    public void A_draw_that_is_not_true_or_false_is_refused_and_runs_no_frame()
    {
        var (d, host, _) = Make();
        var frames = host.Engine.FrameCount;
        // The value is checked even though this driver has no window to draw in.
        var answer = Send(d, "{\"cmd\":\"wait\",\"seconds\":1,\"draw\":\"no\"}");
        Assert.False((bool)answer["ok"]!);
        Assert.Equal("\"draw\" must be true or false", (string)answer["error"]!);
        Assert.Equal(frames, host.Engine.FrameCount);
    }

    [Fact]
    public void End_of_input_saves_and_exits_zero()
    {
        var (d, _, _) = Make();
        var output = new StringWriter();
        // The input ends without a quit command. The unreadable second line gets an error answer
        // of its own but does not change the exit code of 0.
        Assert.Equal(0, d.Run(new StringReader("{\"cmd\":\"frames\",\"n\":1}\nbad\n"), output));
        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        // Each output line must parse by itself, since a client reads one answer per line.
        Assert.All(lines, l => JsonNode.Parse(l));
    }

    [Fact]
    public void Key_commands_move_the_focus_the_tree_shows_it_and_enter_presses_it()
    {
        var (d, host, _) = Make();
        // The scene from Make has no keyboard navigation, so it is added here before any key is
        // sent.
        host.Scene.Root.AddComponent(new KeyboardNavigation());
        int other = 0;
        TestScene.Box(host.Scene, "Other", 0, 300, 200, 100).AddComponent(new Button()).AddListener(() => other++);
        // The tree may leave "focused" out, so a missing value counts as not focused.
        // SingleOrDefault throws if two objects claim the focus at once.
        string? FocusedInTree() => Send(d, "{\"cmd\":\"tree\"}")["objects"]!.AsArray()
            .SingleOrDefault(o => o!["focused"] is JsonValue v && (bool)v)?["name"]?.GetValue<string>();

        Assert.Null(FocusedInTree());
        // With nothing focused, going backwards starts at the last button. From there tab wraps
        // round to Quit, and the next shift+tab wraps back to Other.
        Assert.True((bool)Send(d, "{\"cmd\":\"key\",\"key\":\"shift+tab\"}")["ok"]!);
        Assert.Equal("Other", FocusedInTree());
        Send(d, "{\"cmd\":\"key\",\"key\":\"tab\"}");
        Assert.Equal("Quit", FocusedInTree());
        Send(d, "{\"cmd\":\"key\",\"key\":\"shift+tab\"}");
        var answer = Send(d, "{\"cmd\":\"key\",\"key\":\"enter\"}");
        Assert.Equal(1, other);
        // Quit would have ended the game, so a missing "exited" confirms that enter went to Other
        // alone.
        Assert.False(answer.ContainsKey("exited"));
        Assert.True((bool)Send(d, "{\"cmd\":\"key\",\"key\":\"f11\"}")["ok"]!);
    }

    [Fact]
    public void The_monkey_command_refuses_to_run_without_registered_rule_checks()
    {
        var (d, host, _) = Make();
        var answer = Send(d, "{\"cmd\":\"monkey\",\"seed\":1,\"events\":50}");
        Assert.False((bool)answer["ok"]!);
        Assert.Equal(Monkey.NoChecks, (string)answer["error"]!);
        // The refusal comes before any event is played, so the game has not run a single frame.
        Assert.Equal(0, host.Engine.FrameCount);
    }

    [Fact]
    public void Type_fills_the_focused_field_a_character_a_frame_and_names_what_it_refused()
    {
        var (d, host, _) = Make();
        // Printable ASCII, 0x20 to 0x7E, and four more letters. The character 漢 used below is left
        // out on purpose, so that the field has something to refuse.
        host.Engine.DrawableCharacters = Enumerable.Range(0x20, 0x5F).Concat("İıəş".Select(c => (int)c)).ToHashSet();
        var field = TestScene.Box(host.Scene, "Name", 0, 400, 600, 100);
        field.AddComponent(new Button());
        var text = field.AddComponent(new TextField { MaxLength = 16 });

        // The field exists but has not been tapped, so typing has nowhere to go and must fail.
        var none = Send(d, "{\"cmd\":\"type\",\"text\":\"a\"}");
        Assert.False((bool)none["ok"]!);
        Assert.Contains("no text field has the focus", (string)none["error"]!);

        Send(d, "{\"cmd\":\"tap\",\"target\":\"Name\"}");
        long before = host.Engine.FrameCount;
        var typed = Send(d, "{\"cmd\":\"type\",\"text\":\"İlkə 漢ş\"}");
        Assert.True((bool)typed["ok"]!);
        // Seven characters take seven frames: the refused one uses up its frame like the others,
        // though only six reach the field.
        Assert.Equal(before + 7, host.Engine.FrameCount);
        Assert.Equal("İlkə ş", (string)typed["text"]!);
        Assert.Equal(["漢"], typed["refused"]!.AsArray().Select(r => (string)r!));
        Send(d, "{\"cmd\":\"key\",\"key\":\"backspace\"}");
        // Backspace removes the last accepted character, and the space before it stays.
        Assert.Equal("İlkə ", text.Text);
        var item = Send(d, "{\"cmd\":\"tree\"}")["objects"]!.AsArray().Single(o => (string)o!["name"]! == "Name")!;
        Assert.Equal("İlkə ", (string)item["field"]!);
        Assert.True((bool)item["typing"]!);
    }
}

/// <summary>
/// Uses a recording opener, so no browser is started and the exact text passed on can be compared.
/// </summary>
public class AppServicesTests
{
    /// <summary>
    /// The second case has a space in its query and still passes, while a line break is refused
    /// even after a valid https start.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/casus", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_reach_the_opener_and_anything_else_is_logged(string url, bool opened)
    {
        var log = new DebugLog(null);
        var opener = new RecordingUrlOpener();
        var app = new AppServices(log, opener);
        Assert.Equal(opened, app.OpenUrl(url));
        // An accepted link must reach the opener unchanged and leave no log line; a refused one
        // leaves the opener untouched and writes exactly one.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.Opened);
        Assert.Equal(opened ? 0 : 1, log.TakeLines().Count);
    }
}
