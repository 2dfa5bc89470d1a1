/*
 * Turns lines of JSON into actions on a headless game and reports the results, so that another
 * program can play and inspect it. Run takes lines from LineReader and passes them to Handle,
 * which parses the command, picks a method by its "cmd" text and turns exceptions into refusals.
 * Run then writes and flushes the answer before it reads on. The command methods share one
 * HeadlessHost, whose engine, scene, clock and input they read or drive, and wrap their results
 * with Ok. An "exited" entry in an answer tells Handle, and through it Run, that the game is over.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Casus.Platform.Automation;

/// <summary>The window an automation run may draw into (with --window).</summary>
public interface IAutomationWindow
{
    /// <summary>Draws the scene as it stands into the window and handles window events.</summary>
    void Render(Scene scene);

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}

/// <summary>
/// Reads JSON commands, one per line, and answers each with exactly one JSON line; runs the game on a virtual
/// clock at 60 frames per virtual second. A bad command is answered with ok:false and the run goes on.
/// </summary>
public sealed class AutomationDriver
{
    /// <summary>
    /// Indentation must stay off because an answer has to fit on one line. The relaxed encoder
    /// leaves characters such as quotes in messages and non-Latin letters in labels easier to read
    /// than the default escapes.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private readonly HeadlessHost _host;
    private readonly IAutomationWindow? _window;
    /// <summary>
    /// Null when there is no window; the commands pass it to the host as it is, so the same code
    /// runs with and without drawing.
    /// </summary>
    private readonly Action? _render;
    private readonly IReadOnlyList<IInvariantCheck> _checks;

    /// <param name="checks">The game's rule checks for the monkey command; without them it refuses to run.</param>
    public AutomationDriver(HeadlessHost host, IAutomationWindow? window, IReadOnlyList<IInvariantCheck>? checks = null)
    {
        _host = host;
        _window = window;
        _checks = checks ?? [];
        // The scene is read from the host at each call rather than captured here, so a scene the
        // host changes to later is the one drawn.
        if (window != null) _render = () => window.Render(host.Scene);
    }

    private Engine Engine => _host.Engine;

    /// <summary>The longest command line read, in characters; a longer one is refused and skipped without being kept.</summary>
    public const int MaxLineChars = 1 << 20;

    /// <summary>Answers commands until quit or end of input; returns the process exit code.</summary>
    public int Run(TextReader input, TextWriter output)
    {
        var lines = new LineReader(input, MaxLineChars);
        // A null line means the end of input. An empty line is still a string, so it stays in the
        // loop and is dealt with below.
        while (lines.Next(out var tooLong) is { } line)
        {
            // Blank lines get no answer. A line over the limit also arrives as an empty string, so
            // the flag has to be tested first or its refusal would be lost.
            if (!tooLong && line.Trim().Length == 0) continue;
            int? exited = null;
            string text;
            try
            {
                // Writing the JSON belongs inside the try, since a NaN or infinite number read
                // from the game fails only here, after Handle has returned. Handle has set exited
                // by then, so a game that ended still ends the run after the refusal is written.
                text = (tooLong
                    ? Refusal($"the line is longer than {MaxLineChars} characters (1 MiB); it was skipped unread")
                    : Handle(line, out exited)).ToJsonString(Compact);
            }
            catch (Exception e)
            {
                // An answer that cannot be written as JSON (a value that is not a finite number) is itself an error.
                text = Refusal($"the answer cannot be written: {e.GetType().Name}: {e.Message}").ToJsonString(Compact);
            }
            output.WriteLine(text);
            // The sender may wait for this answer before it sends the next command, so the answer
            // must not linger in a buffer.
            output.Flush();
            if (exited is { } code) return code;
        }
        // Input ended without a quit. The other ways out save the preferences in Quit or at the
        // end of Handle.
        Engine.FlushPreferences();
        return 0;
    }

    private static JsonObject Refusal(string why) => new() { ["ok"] = false, ["error"] = why };

    /// <summary>Reads lines of at most a given length; the rest of a longer line is read past in pieces, never kept.</summary>
    private sealed class LineReader(TextReader input, int max)
    {
        private readonly char[] _buffer = new char[8192];
        private readonly System.Text.StringBuilder _line = new();
        /// <summary>
        /// The characters from _pos up to _length are read but not yet handed out. They carry over
        /// between calls, as one read can hold several lines.
        /// </summary>
        private int _pos, _length;

        /// <summary>The next line without its end, or null at the end of input; <paramref name="tooLong"/> when it was over the limit (then empty).</summary>
        public string? Next(out bool tooLong)
        {
            _line.Clear();
            tooLong = false;
            // Tells a last line without a newline from the true end: "a" and "a\n" both give "a"
            // once and then null.
            bool any = false;
            while (true)
            {
                if (_pos == _length)
                {
                    _pos = 0;
                    _length = Math.Max(0, input.Read(_buffer, 0, _buffer.Length));
                    if (_length == 0) return any ? Line(tooLong) : null;
                }
                any = true;
                int newline = Array.IndexOf(_buffer, '\n', _pos, _length - _pos);
                int end = newline < 0 ? _length : newline;
                // Tested before appending, so _line never grows past max. The count takes in a
                // '\r' before the newline: exactly max characters followed by "\r\n" come to max +
                // 1 and are refused.
                if (!tooLong && _line.Length + (end - _pos) > max)
                {
                    tooLong = true;
                    _line.Clear();
                }
                if (!tooLong) _line.Append(_buffer, _pos, end - _pos);
                // Steps over the newline too, so the next call starts on the following line. This
                // also runs while a long line is being skipped, which is how its tail is used up.
                _pos = newline < 0 ? _length : newline + 1;
                if (newline >= 0) return Line(tooLong);
            }
        }

        private string Line(bool tooLong)
        {
            if (tooLong) return "";
            // Removes one '\r' so that Windows line ends give the same text as Unix ones.
            if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
            return _line.ToString();
        }
    }

    /// <summary>Handles one command line; <paramref name="exited"/> is set when the game ended during it.</summary>
    public JsonObject Handle(string line, out int? exited)
    {
        exited = null;
        JsonObject answer;
        try
        {
            // Parse throws JsonException for malformed text, but returns null for the text null
            // and other node types for arrays or plain values; the cast turns those into a
            // refusal.
            var cmd = JsonNode.Parse(line) as JsonObject ?? throw new CommandException("a command is a JSON object");
            var name = Str(cmd, "cmd");
            // The arguments of a call are read before its method starts, so a bad one listed here
            // refuses the command before anything in the game has moved. For example, "frames"
            // with a valid "n" and a "draw" of 3 runs no frames.
            answer = name switch
            {
                "frames" => Frames(Int(cmd, "n"), Drawn(cmd)),
                "wait" => Wait(Num(cmd, "seconds"), Drawn(cmd)),
                "tree" => Tree(),
                "tap" => Tap(cmd),
                "drag" => Drag(cmd),
                "key" => KeyPress(Str(cmd, "key")),
                "type" => Type(Str(cmd, "text")),
                "drop" => Drop(Str(cmd, "path")),
                "pause" => Pause(true),
                "resume" => Pause(false),
                "clock" => MoveClock(Num(cmd, "seconds"), OptionalBool(cmd, "wall")),
                "prefs" => Prefs(),
                "log" => Ok(new JsonObject { ["lines"] = new JsonArray(Engine.Log.TakeLines().Select(l => (JsonNode)l!).ToArray()) }),
                "notifications" => Notifications(),
                "sounds" => Sounds(),
                "get" => Get(Str(cmd, "controller"), Str(cmd, "field")),
                "opened" => Ok(new JsonObject { ["urls"] = new JsonArray(_host.Urls.Opened.Select(u => (JsonNode)u!).ToArray()) }),
                "screenshot" => Screenshot(Str(cmd, "path")),
                "monkey" => RunMonkey(Seed(cmd), Int(cmd, "events")),
                "quit" => Quit(),
                _ => throw new CommandException($"unknown command \"{name}\""),
            };
        }
        catch (Exception e)
        {
            // A bad command, or one the game could not carry out, never ends the run.
            return Refusal(e is CommandException or JsonException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
        // Two ways to end: the quit command has already put its code in the answer, otherwise the
        // game itself may have asked to quit while the command ran, and its exit code is added
        // here.
        if (answer.ContainsKey("exited"))
        {
            exited = (int)answer["exited"]!;
        }
        else if (Engine.App.QuitRequested)
        {
            // Run returns as soon as this answer is written, so unsaved preferences have to be
            // written now.
            Engine.FlushPreferences();
            answer["exited"] = Engine.App.ExitCode;
            exited = Engine.App.ExitCode;
        }
        return answer;
    }

    /// <summary>
    /// Marks errors in the command itself. Handle shows their message alone, while other
    /// exceptions, apart from JsonException, also get their type name in front.
    /// </summary>
    private sealed class CommandException(string message) : Exception(message);

    private static JsonObject Ok(JsonObject? more = null)
    {
        var o = new JsonObject { ["ok"] = true };
        if (more != null)
        {
            // A JSON node can have only one parent, so each value is removed from the old object
            // before it joins the new one. The loop runs over a copy because removing entries
            // would break an enumeration of the object itself.
            foreach (var (k, v) in more.ToList())
            {
                more.Remove(k);
                o[k] = v;
            }
        }
        return o;
    }

    /// <summary>
    /// A missing key and a JSON null both come back as null and are refused like a value of the
    /// wrong type; a number is not turned into text.
    /// </summary>
    private static string Str(JsonObject cmd, string key) =>
        cmd[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new CommandException($"\"{key}\" must be a string");

    /// <summary>
    /// The finite test lets the range checks in the callers work with plain comparisons, which a
    /// NaN would slip through.
    /// </summary>
    private static double Num(JsonObject cmd, string key) =>
        cmd[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : throw new CommandException($"\"{key}\" must be a finite number");

    /// <summary>The farthest from the canvas's corner a point may be given, in canvas pixels.</summary>
    public const double MaxCoordinate = 1_000_000;

    private static float Coordinate(JsonObject cmd, string key)
    {
        var d = Num(cmd, key);
        // Applies on both sides of zero, and the limit itself is allowed: 1000000 and -1000000
        // pass, 1000001 does not.
        if (Math.Abs(d) > MaxCoordinate) throw new CommandException($"\"{key}\" is {d.ToString(CultureInfo.InvariantCulture)}, beyond the {MaxCoordinate.ToString(CultureInfo.InvariantCulture)} canvas pixels a point may be from the canvas");
        return (float)d;
    }

    private static int Seed(JsonObject cmd)
    {
        var d = Num(cmd, "seed");
        // The range is tested before the cast, and a double holds each int exactly, so the cast
        // loses nothing. Unlike Int, this accepts negative numbers; 7.0 passes and 7.5 does not.
        if (d < int.MinValue || d > int.MaxValue || d != Math.Floor(d)) throw new CommandException($"\"seed\" must be a whole number from {int.MinValue} to {int.MaxValue}");
        return (int)d;
    }

    /// <summary>
    /// A missing key and an explicit null both mean false; a string such as "true" is refused
    /// rather than converted.
    /// </summary>
    private static bool OptionalBool(JsonObject cmd, string key) => cmd[key] switch
    {
        null => false,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        _ => throw new CommandException($"\"{key}\" must be true or false"),
    };

    private static int Int(JsonObject cmd, string key)
    {
        var d = Num(cmd, key);
        // Used for counts: 0 is valid, 2.5 fails the Floor test, and the upper bound of 10 million
        // keeps the cast within int.
        if (d < 0 || d > 10_000_000 || d != Math.Floor(d)) throw new CommandException($"\"{key}\" must be a whole number from 0");
        return (int)d;
    }

    /// <summary>
    /// Whether the frames of a frames or wait command are drawn into the window: unless "draw" is false. Frames
    /// not drawn run the game as drawn ones do; a walk that only needs the game to get somewhere skips the
    /// drawing, the window's dearest work, and a screenshot afterwards draws the scene as it then stands.
    /// </summary>
    private static bool Drawn(JsonObject cmd) => cmd["draw"] switch
    {
        null => true,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        _ => throw new CommandException("\"draw\" must be true or false"),
    };

    private JsonObject Frames(int n, bool drawn)
    {
        // The frames run whether or not they are drawn; "draw" set to false only replaces the
        // callback with null.
        _host.Frames(n, drawn ? _render : null);
        return Ok(new JsonObject { ["frame"] = Engine.FrameCount, ["time"] = Engine.Time });
    }

    private JsonObject Wait(double seconds, bool drawn)
    {
        // One command can pass at most a day of virtual time.
        if (seconds < 0 || seconds > 24 * 3600) throw new CommandException("\"seconds\" must be from 0 to 86400");
        _host.Wait(seconds, drawn ? _render : null);
        return Ok(new JsonObject { ["frame"] = Engine.FrameCount, ["time"] = Engine.Time });
    }

    private JsonObject Tree()
    {
        var scene = _host.Scene;
        // The rectangles below come from the layout, so it is brought up to date first; a command
        // may have changed the scene without running a frame.
        scene.UpdateLayout();
        var list = new JsonArray();
        foreach (var o in scene.Root.DepthFirst())
        {
            // Skips this object's entry only; the walk goes on with the objects after it.
            if (!o.ShownInTree) continue;
            var r = scene.CanvasRect(o);
            var item = new JsonObject
            {
                ["path"] = o.Path,
                ["name"] = o.Name,
                ["tag"] = o.Tag,
                ["rect"] = new JsonArray(Round(r.X), Round(r.Y), Round(r.Z), Round(r.W)),
            };
            // From here on a key appears only when it applies, so a reader must take a missing key
            // as "no such component" or as the default state. "focused" and "typing", for
            // instance, are written when true and left out otherwise.
            if (o.GetComponent<Label>() is { } label) item["text"] = label.Text;
            if (o.GetComponent<Image>() is { } image)
            {
                if (image.Sprite != null) item["sprite"] = image.Sprite.Name;
                if (image.FillMethod != FillMethod.None) item["fill"] = Round(image.FillAmount, 4);
            }
            if (o.GetComponent<Button>() is { } button)
            {
                item["interactable"] = button.Interactable;
                item["bindings"] = new JsonArray(button.Bindings.Select(b => (JsonNode)b!).ToArray());
                if (button.IsFocused) item["focused"] = true;
            }
            if (o.GetComponent<TextField>() is { } field)
            {
                item["field"] = field.Text;
                if (field.IsFocused) item["typing"] = true;
            }
            if (o.GetComponent<Toggle>() is { } toggle) item["isOn"] = toggle.IsOn;
            // Left out at the usual scale of one, as rotation is at zero, which keeps the listing
            // short.
            if (o.LocalScale != Vector3.One) item["scale"] = new JsonArray(Round(o.LocalScale.X, 3), Round(o.LocalScale.Y, 3), Round(o.LocalScale.Z, 3));
            if (o.LocalEulerAngles != Vector3.Zero) item["rotation"] = new JsonArray(Round(o.LocalEulerAngles.X, 2), Round(o.LocalEulerAngles.Y, 2), Round(o.LocalEulerAngles.Z, 2));
            list.Add(item);
        }
        return Ok(new JsonObject { ["objects"] = list });
    }

    /// <summary>
    /// A value halfway between two results goes to the even digit, so 2.25 becomes 2.2 and 2.75
    /// becomes 2.8. NaN passes through and makes Run refuse the answer when it is written.
    /// </summary>
    private static double Round(float v, int digits = 1) => Math.Round(v, digits);

    private Vector2 PointOf(JsonObject cmd, string xKey = "x", string yKey = "y")
    {
        // A string "target" wins over coordinates, which are then not read at all. Without one,
        // both coordinates are required.
        if (cmd["target"] is JsonValue t && t.TryGetValue<string>(out var target))
        {
            var o = _host.Scene.FindByPathOrName(target) ?? throw new CommandException($"no object \"{target}\"");
            // A hidden object is refused rather than tapped at its centre, where something else
            // could receive the tap.
            if (!o.ShownInTree) throw new CommandException($"\"{o.Path}\" is not shown");
            return _host.Scene.Centre(o);
        }
        return new Vector2(Coordinate(cmd, xKey), Coordinate(cmd, yKey));
    }

    private JsonObject Tap(JsonObject cmd)
    {
        var p = PointOf(cmd);
        _host.Tap(p, _render);
        // Reports the point used, which the sender could not know when it named a target.
        return Ok(new JsonObject { ["x"] = p.X, ["y"] = p.Y });
    }

    private JsonObject Drag(JsonObject cmd)
    {
        var from = PointOf(cmd);
        // The end point is always given by coordinates, even when the drag starts at a target.
        var to = new Vector2(Coordinate(cmd, "x2"), Coordinate(cmd, "y2"));
        var seconds = Num(cmd, "seconds");
        if (seconds < 0 || seconds > 600) throw new CommandException("\"seconds\" must be from 0 to 600");
        // Turns the duration into whole frames: at 60 frames a second, 0.5 seconds gives 30 steps.
        // A duration of 0 would give none, so at least one step is kept.
        int steps = Math.Max(1, (int)Math.Round(seconds / HeadlessHost.FrameSeconds));
        _host.Drag(from, to, steps, _render);
        return Ok();
    }

    /// <summary>
    /// An array with two keys is a combination, with the modifier first. Names are matched exactly,
    /// so "Tab" is not "tab".
    /// </summary>
    private static readonly Dictionary<string, Key[]> KeyNames = new()
    {
        ["back"] = [Key.Back], ["space"] = [Key.Space], ["enter"] = [Key.Enter], ["tab"] = [Key.Tab],
        ["shift+tab"] = [Key.Shift, Key.Tab], ["left"] = [Key.Left], ["right"] = [Key.Right], ["f11"] = [Key.F11], ["p"] = [Key.P],
        ["1"] = [Key.Digit1], ["2"] = [Key.Digit2], ["3"] = [Key.Digit3], ["4"] = [Key.Digit4], ["5"] = [Key.Digit5],
        ["6"] = [Key.Digit6], ["7"] = [Key.Digit7], ["8"] = [Key.Digit8], ["9"] = [Key.Digit9], ["ctrl+z"] = [Key.Control, Key.Z],
    };

    // Editing keys that exist only for text fields; they reach the focused field as typing does.
    private static readonly Dictionary<string, TextEdit> EditKeyNames = new()
    {
        ["backspace"] = TextEdit.Backspace, ["delete"] = TextEdit.Delete, ["home"] = TextEdit.Home, ["end"] = TextEdit.End,
    };

    private JsonObject KeyPress(string name)
    {
        // These names are looked up first, since they go in as text input instead of as key
        // presses. Frames have to run afterwards for the game to take the edit in before the
        // answer is sent.
        if (EditKeyNames.TryGetValue(name, out var edit))
        {
            _host.Input.Type(new TextInputEvent(edit));
            _host.Frames(2, _render);
            return Ok();
        }
        if (!KeyNames.TryGetValue(name, out var keys)) throw new CommandException($"unknown key \"{name}\" (one of {string.Join(", ", KeyNames.Keys)})");
        _host.Keys(keys, _render);
        return Ok();
    }

    /// <summary>Types into the focused text field, one character a frame, as a person's key presses would.</summary>
    private JsonObject Type(string text)
    {
        // The field is remembered here so that the loop can notice when the focus moves away from
        // it.
        if (Engine.Text.Focused is not { } field) throw new CommandException("no text field has the focus; tap a field (or Tab to it) first");
        var refused = new JsonArray();
        // Goes by whole Unicode characters, not by char: an emoji stored as two chars is typed as
        // one event in one frame.
        foreach (var rune in text.EnumerateRunes())
        {
            // Each character runs a frame, in which the game may move the focus. What was typed
            // before that stays in the field, though the command is refused.
            if (Engine.Text.Focused != field) throw new CommandException($"the field lost the focus before \"{rune}\" could be typed");
            int before = field.RefusedCount;
            _host.Input.Type(TextInputEvent.Character(rune.Value));
            _host.Frames(1, _render);
            // The field counts its refusals as it handles input, so a count that rose during this
            // frame means this character was not accepted. It is listed in the answer, and typing
            // goes on with the next one.
            if (field.RefusedCount > before) refused.Add(rune.ToString());
        }
        return Ok(new JsonObject { ["text"] = field.Text, ["field"] = field.Object.Path, ["refused"] = refused });
    }

    /// <summary>A file dropped on the window: the game takes it in its next frames, as it would from the window.</summary>
    private JsonObject Drop(string path)
    {
        // A relative path is resolved against the current directory of this process; the answer
        // returns the full path.
        var full = System.IO.Path.GetFullPath(path);
        Engine.App.DropFiles([full]);
        _host.Frames(2, _render);
        return Ok(new JsonObject { ["path"] = full });
    }

    private JsonObject Pause(bool paused)
    {
        Engine.SetPaused(paused);
        // Read back from the engine, so the answer shows the state in force and not merely the one
        // asked for.
        return Ok(new JsonObject { ["paused"] = Engine.IsPaused });
    }

    /// <summary>
    /// Without running frames: forward, time passes as for a machine asleep (the date-time and the boot-time
    /// clock move on); backward, or with <paramref name="wallOnly"/>, only the date-time moves, as a user or a
    /// daylight-saving change would set it.
    /// </summary>
    private JsonObject MoveClock(double seconds, bool wallOnly)
    {
        // The limit is ten years of 365 days, 315,360,000 seconds, in either direction.
        if (Math.Abs(seconds) > 10 * 365 * 86400.0) throw new CommandException("\"seconds\" is out of range");
        // With 3600 seconds, both clocks move on an hour; with 3600 and "wall" true, or with
        // -3600, only the date-time moves. A value of 0 also takes the second branch.
        if (seconds > 0 && !wallOnly) _host.Clock.Suspend(seconds);
        else _host.Clock.MoveDeviceClock(seconds);
        return Ok(new JsonObject
        {
            ["now"] = _host.Clock.LocalNow.ToString("o", CultureInfo.InvariantCulture),
            ["utc"] = _host.Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["boot"] = Math.Round(_host.Clock.BootSeconds, 6),
        });
    }

    private JsonObject Prefs()
    {
        var prefs = new JsonObject();
        // Sorted by ordinal comparison, so the order does not depend on how the store keeps its
        // keys or on the culture, and two answers can be compared as text.
        foreach (var (k, v) in Engine.Preferences.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // A value is taken to be an int or a string; the cast throws for another type, and
            // Handle answers with a refusal.
            prefs[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        }
        return Ok(new JsonObject { ["prefs"] = prefs });
    }

    private JsonObject Notifications()
    {
        // Both parts are needed: the scheduler holds what is planned, and the recorder, as its
        // sender, holds what went out. With any other pairing the command is refused.
        if (Engine.Notifications is not NotificationScheduler { Sender: NotificationRecorder recorder } rec)
            throw new CommandException("the notification service keeps no record");
        // Taken once, so that the times in one answer are measured from the same moment.
        var now = _host.Clock.UtcNow;
        // fireInSeconds counts from now and goes below zero once the time has passed: a
        // notification due 2.5 seconds ago shows -2.5.
        JsonObject Item(ScheduledNotification n) => new()
        {
            ["title"] = n.Request.Title,
            ["text"] = n.Request.Text,
            ["smallIcon"] = n.Request.SmallIcon,
            ["largeIcon"] = n.Request.LargeIcon,
            ["channel"] = n.Channel,
            ["fireInSeconds"] = Math.Round((n.Request.FireTime - now).TotalSeconds, 3),
        };
        var permissions = new JsonObject();
        foreach (var (k, v) in rec.Permissions) permissions[k] = v;
        var channels = new JsonArray(rec.Channels.Select(c => (JsonNode)new JsonObject
        {
            ["id"] = c.Id, ["name"] = c.Name, ["description"] = c.Description, ["group"] = c.Group,
            ["importance"] = c.Importance, ["canBypassDnd"] = c.CanBypassDnd, ["canShowBadge"] = c.CanShowBadge,
            ["enableLights"] = c.EnableLights, ["enableVibration"] = c.EnableVibration,
            ["vibrationPattern"] = c.VibrationPattern == null ? null : new JsonArray(c.VibrationPattern.Select(x => (JsonNode)x).ToArray()),
            ["lockScreenVisibility"] = c.LockScreenVisibility,
        }).ToArray());
        return Ok(new JsonObject
        {
            ["permissions"] = permissions,
            ["requested"] = new JsonArray(rec.Requested.Select(r => (JsonNode)r!).ToArray()),
            ["channels"] = channels,
            ["scheduled"] = new JsonArray(rec.Scheduled.Select(n => (JsonNode)Item(n)).ToArray()),
            ["delivered"] = new JsonArray(recorder.Delivered.Select(n => (JsonNode)Item(n)).ToArray()),
            ["cancelAll"] = recorder.CancelAllCount,
        });
    }

    private JsonObject Sounds()
    {
        // Sounds can be listed only when the engine was given the recording service; another one
        // leads to a refusal, not to an empty list.
        if (Engine.Sounds is not RecordingSoundService rec) throw new CommandException("the sound service keeps no record");
        return Ok(new JsonObject
        {
            ["sounds"] = new JsonArray(rec.Started.Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["time"] = Math.Round(s.Time, 3) }).ToArray()),
        });
    }

    private JsonObject Get(string controllerType, string fieldName)
    {
        var scene = _host.Scene;
        // Compares the type's own name without its namespace. The name of a base class does not
        // match, and of several controllers of one type the first is taken.
        var controller = scene.Controllers.FirstOrDefault(c => c.GetType().Name == controllerType)
                         ?? throw new CommandException($"no controller of type \"{controllerType}\" in the scene");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        FieldInfo? field = null;
        // Climbs from the controller's type to its base types, because reflection on a derived
        // type does not return the private fields of its bases. If a name is declared at more than
        // one level, the most derived field wins.
        for (var t = controller.GetType(); t != null && field == null; t = t.BaseType)
        {
            field = t.GetField(fieldName, flags | BindingFlags.DeclaredOnly);
        }
        if (field == null) throw new CommandException($"{controllerType} has no field \"{fieldName}\"");
        // A static field belongs to no instance, so it is read with null. ToJson then converts the
        // value; it tests for strings before sequences, as a string is itself a sequence of
        // characters.
        return Ok(new JsonObject { ["value"] = ToJson(field.GetValue(field.IsStatic ? null : controller)) });
    }

    /// <summary>A field value as JSON: numbers, booleans, strings, arrays; objects and components as their path.</summary>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(Convert.ToInt32(e, CultureInfo.InvariantCulture)),
        DateTime dt => JsonValue.Create(dt.ToString("o", CultureInfo.InvariantCulture)),
        Vector2 v => new JsonArray(v.X, v.Y),
        Vector3 v => new JsonArray(v.X, v.Y, v.Z),
        UIObject o => JsonValue.Create(o.Path),
        Component c => c.IsAttached ? JsonValue.Create(c.Object.Path) : null,
        Sprite sp => JsonValue.Create(sp.Name),
        IEnumerable list => new JsonArray(list.Cast<object?>().Select(ToJson).ToArray()),
        _ => RecordToJson(value),
    };

    private static JsonObject RecordToJson(object value)
    {
        var o = new JsonObject();
        // Takes public instance fields and not properties, and sends each back through ToJson, so
        // nested values and lists are converted in the same way.
        foreach (var f in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)) o[f.Name] = ToJson(f.GetValue(value));
        return o;
    }

    private JsonObject Screenshot(string path)
    {
        // The checks run before the window is touched, so a refused screenshot writes nothing.
        if (_window == null) throw new CommandException("screenshot needs --window");
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandException($"the screenshot \"{path}\" must be named NAME.png: screenshots are PNG files");
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) throw new CommandException($"the folder {dir} does not exist; a screenshot is written only into a folder that exists");
        // A non-null result is the reason why the path cannot be used, and it is worded to follow
        // the path in the message.
        if (StoreFile.Refusal(full) is { } why) throw new CommandException($"{full} {why}; a screenshot replaces only a file");
        _window.SaveScreenshot(full);
        return Ok(new JsonObject { ["path"] = full });
    }

    private JsonObject RunMonkey(int seed, int events)
    {
        // With nothing to check, a run could only pass, so it is refused instead of giving an
        // empty success.
        if (_checks.Count == 0) throw new CommandException(Monkey.NoChecks);
        var result = new Monkey(_host, _checks).Run(seed, events, _render);
        // "ok" says that the command ran, not that the rules held: a broken rule still gives
        // ok:true, with "passed" false and the rule under "broken".
        return Ok(new JsonObject
        {
            ["seed"] = result.Seed,
            ["events"] = result.EventsRun,
            ["passed"] = result.Broken == null,
            ["brokenAt"] = result.BrokenAt,
            ["broken"] = result.Broken,
            ["lastEvent"] = result.LastEvent,
        });
    }

    private JsonObject Quit()
    {
        Engine.FlushPreferences();
        // Handle looks for this key in the answer and hands its value to Run, which returns 0 once
        // the answer is written.
        return Ok(new JsonObject { ["exited"] = 0 });
    }
}
