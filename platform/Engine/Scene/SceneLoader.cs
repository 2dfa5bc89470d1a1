/*
 * Turns scene JSON into a live Scene in two phases. BuildInto walks the tree of objects
 * recursively and sets rectangles, components, children and controllers as it meets them, while
 * whatever refers to another object by path is queued in _resolve or _pendingBindings. Load then
 * adopts the finished tree, runs the queued lookups and binds the buttons last. The file name, the
 * scene under construction and both queues are fields shared by these methods, so a loader can do
 * only one load at a time. Mistakes the loader finds are thrown as the exception Fail builds,
 * which names the file and the object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Casus.Platform;

/// <summary>A scene file that cannot be loaded; the message names the file, the object and the field or binding.</summary>
public sealed class SceneLoadException(string message) : Exception(message);

/// <summary>
/// Builds a scene from its JSON description: the tree of objects with their rectangles and components, the
/// controllers with their field values, and the button bindings. References are object paths; they and the
/// bindings are resolved when the scene loads, and anything that does not resolve fails the load.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// Non-public fields are included, so a scene file can also set the private fields of a
    /// controller.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Concrete controller types by their simple name, without the namespace; the lookup is
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Type> _controllerTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Null switches the sprite checks off: ReadSprite then takes a name as it stands and opens no
    /// file.
    /// </summary>
    private readonly string? _spriteDirectory;
    // Each sprite file is checked once per loader, however many images show it.
    private readonly HashSet<string> _checkedSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Lookups put off until the tree stands, because a path may name an object further down the
    /// file. Load runs them in the order they were queued, once the controllers are known to the
    /// scene.
    /// </summary>
    private readonly List<Action> _resolve = new();
    /// <summary>
    /// Set at the start of Load; Fail puts it in front of each message.
    /// </summary>
    private string _file = "";
    /// <summary>
    /// The scene being built, in which paths are looked up. It is null until a first load has got
    /// as far as creating one, hence the null check in Fail.
    /// </summary>
    private Scene _scene = null!;

    /// <param name="controllerAssemblies">Where controller types are looked up by name.</param>
    /// <param name="spriteDirectory">When given, every sprite the scene names must exist there as NAME.png.</param>
    public SceneLoader(IEnumerable<Assembly> controllerAssemblies, string? spriteDirectory = null)
    {
        foreach (var a in controllerAssemblies)
        {
            foreach (var t in a.GetTypes().Where(t => typeof(Controller).IsAssignableFrom(t) && !t.IsAbstract))
            {
                // The indexer overwrites: of two controller types with the same simple name, the
                // one met later is kept.
                _controllerTypes[t.Name] = t;
            }
        }
        _spriteDirectory = spriteDirectory;
    }

    /// <summary>The largest scene or sprite file read (the game's scene is under 100 KiB, its largest picture under 50 KiB).</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// Loads a scene file. It is opened without waiting and read only when the opened file is a regular one
    /// of at most <see cref="MaxFileBytes"/>: a named pipe or a device in its place is refused at once.
    /// </summary>
    public Scene LoadFile(string path)
    {
        var file = SmallFile.Read(path, MaxFileBytes);
        // A missing file gets its own wording here; for the other failures the text comes from
        // SmallFile.
        if (file.Outcome != ReadOutcome.Read) throw new SceneLoadException($"{path}: cannot read the scene file (it {(file.Outcome == ReadOutcome.Missing ? "is missing" : file.Problem)})");
        string text;
        try
        {
            // Decodes strictly: invalid bytes throw, where the default decoder would put
            // replacement characters into names and texts without a word.
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file.Bytes!);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new SceneLoadException($"{path}: cannot read the scene file (it is not UTF-8 text)");
        }
        // GetString keeps a byte order mark as the first character, and the JSON parser would
        // refuse it, so it is cut off here.
        return Load(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, path);
    }

    /// <summary>
    /// Builds a scene from JSON text; fileName serves only for messages and as the scene's Source.
    /// The steps after parsing must keep their order: the scene object must exist before BuildInto,
    /// because ReadWide asks it for the wide canvas, and the tree must be complete before paths are
    /// looked up in it.
    /// </summary>
    public Scene Load(string json, string fileName = "(scene)")
    {
        _file = fileName;
        // A load that failed midway leaves its actions in the queue; without this they would run
        // against the next scene.
        _resolve.Clear();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are let through, so scene files can be annotated by
            // hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{fileName}: not valid JSON ({e.Message})");
        }
        // The parsed elements are valid only until the document is disposed. The queued actions
        // therefore run inside this block; one in ReadSnapView, for instance, still reads a
        // property name from the document for its message.
        using (doc)
        {
            var top = doc.RootElement;
            var canvas = top.TryGetProperty("canvas", out var cv) ? Vec2(cv, "canvas") : Scene.DefaultCanvas;
            Vector2? wideCanvas = top.TryGetProperty("wideCanvas", out var wc) ? Vec2(wc, "wideCanvas") : null;
            if (!top.TryGetProperty("root", out var rootEl)) throw Fail("", "the file has no \"root\" object");
            // A root with no name, or with a null one, is called "Canvas". The name counts in
            // lookups, since Scene.Find accepts paths that lead with it.
            var rootName = rootEl.TryGetProperty("name", out var rn) ? rn.GetString() ?? "Canvas" : "Canvas";
            _scene = new Scene(canvas, rootName) { Source = fileName, WideCanvas = wideCanvas };
            _pendingBindings.Clear();
            // The root takes its properties from the file as other objects do, but Scene.Place
            // gives it the whole canvas whatever its rectangle says.
            BuildInto(_scene.Root, rootEl);
            // Adopt enters the controllers in Scene.Controllers, which cues and bindings search by
            // type name. Run any later, those searches would miss controllers.
            _scene.Adopt(_scene.Root);
            // An action must not queue another one: adding to the list during this loop would make
            // the enumeration throw.
            foreach (var r in _resolve) r();
            // Comes after the queued actions, so a button with both "turn" and "onClick" gets its
            // page-turning listener first, whatever their order in the file.
            ResolveBindings();
            return _scene;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// a ?? expression and the compiler sees that the path ends there. An empty objectPath is shown
    /// as the name of the root, or as "root" while no scene exists.
    /// </summary>
    private SceneLoadException Fail(string objectPath, string what) =>
        new($"{_file}: object \"{(objectPath.Length == 0 ? _scene?.Root.Name ?? "root" : objectPath)}\": {what}");

    /// <summary>
    /// Applies the object's own properties in the order of the file, then handles children,
    /// controllers and the wide block in that fixed order, wherever they stand in the JSON. A
    /// component reader called from the loop therefore sees neither the children nor the
    /// controllers of its object yet, which is why lookups of them are queued.
    /// </summary>
    private void BuildInto(UIObject o, JsonElement e)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Known names that are read elsewhere: the name by the caller, the other three
                // after the loop. Without this case they would end up as unknown properties.
                case "name": case "children": case "controllers": case "wide": break;
                case "tag": o.Tag = p.Value.GetString() ?? ""; break;
                case "shown": o.SetActive(p.Value.GetBoolean()); break;
                // Sets both corners, so order in the file matters: an "anchorMin" after "anchor"
                // refines it, while one before it is overwritten.
                case "anchor": o.AnchorMin = o.AnchorMax = Vec2(p.Value, o.Path); break;
                case "anchorMin": o.AnchorMin = Vec2(p.Value, o.Path); break;
                case "anchorMax": o.AnchorMax = Vec2(p.Value, o.Path); break;
                case "pivot": o.Pivot = Vec2(p.Value, o.Path); break;
                case "pos": o.AnchoredPosition = Vec2(p.Value, o.Path); break;
                case "size": o.SizeDelta = Vec2(p.Value, o.Path); break;
                // A single number scales the three axes alike: 0.5 gives (0.5, 0.5, 0.5).
                case "scale": o.LocalScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : Vec3(p.Value, o.Path); break;
                case "rotation": o.LocalEulerAngles = Vec3(p.Value, o.Path); break;
                case "alpha": o.Alpha = p.Value.GetSingle(); break;
                case "clip": o.ClipChildren = p.Value.GetBoolean(); break;
                case "raycast": o.RaycastTarget = p.Value.GetBoolean(); break;
                case "feedback": o.Feedback = p.Value.GetBoolean(); break;
                case "bleed": o.Bleed = p.Value.GetBoolean(); break;
                case "image": o.AddComponent(ReadImage(p.Value, o)); break;
                case "label": o.AddComponent(ReadLabel(p.Value, o)); break;
                case "button": o.AddComponent(ReadButton(p.Value, o)); break;
                case "toggle": o.AddComponent(ReadToggle(p.Value, o)); break;
                case "toggleGroup": o.AddComponent(new ToggleGroup()); break;
                case "grid": o.AddComponent(ReadGrid(p.Value, o)); break;
                case "snapView": o.AddComponent(ReadSnapView(p.Value, o)); break;
                case "animator": o.AddComponent(ReadAnimator(p.Value, o)); break;
                case "keyboard": o.AddComponent(ReadKeyboard(p.Value, o)); break;
                case "textField": o.AddComponent(ReadTextField(p.Value, o)); break;
                // An unknown name stops the load, so a misspelt property cannot be passed over in
                // silence. The component readers below keep the same rule.
                default: throw Fail(o.Path, $"unknown property \"{p.Name}\"");
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                var name = c.TryGetProperty("name", out var n) ? n.GetString() : null;
                if (string.IsNullOrEmpty(name)) throw Fail(o.Path, "a child has no \"name\"");
                // References are paths made of names, so siblings of the same name could not be
                // told apart. Names that differ only in case count as different.
                if (o.Children.Any(x => x.Name == name)) throw Fail(o.Path, $"two children are named \"{name}\"");
                var child = new UIObject(name);
                // Attached before it is built, so that child.Path, used in the messages of
                // everything read below it, already leads through its parents.
                o.AddChild(child);
                BuildInto(child, c);
            }
        }
        if (e.TryGetProperty("controllers", out var controllers))
        {
            foreach (var c in controllers.EnumerateArray()) ReadController(c, o);
        }
        // Must come last: ReadWide takes the tall values from the object itself, so its rectangle
        // and its grid have to be set by then.
        if (e.TryGetProperty("wide", out var wide)) ReadWide(wide, o);
    }

    /// <summary>
    /// The object's rectangle in a wide window: what the block gives, the rest as in a tall one; for a grid,
    /// its "cell", "spacing" and "perLine" too.
    /// </summary>
    private void ReadWide(JsonElement e, UIObject o)
    {
        // Without a wide canvas Scene.Arrange refuses the wide arrangement, and the block could
        // never take effect.
        if (_scene.WideCanvas == null) throw Fail(o.Path, "a \"wide\" block needs \"wideCanvas\" at the top of the file");
        var tall = RectValues.Of(o);
        // Starts as a copy of the tall values, so what the block leaves out stays the same in both
        // arrangements; with only "pos" given, just the position differs.
        var w = tall;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // As in BuildInto, this replaces both corners, so a single corner has to come
                // after it to count.
                case "anchor": w = w with { AnchorMin = Vec2(p.Value, o.Path), AnchorMax = Vec2(p.Value, o.Path) }; break;
                case "anchorMin": w = w with { AnchorMin = Vec2(p.Value, o.Path) }; break;
                case "anchorMax": w = w with { AnchorMax = Vec2(p.Value, o.Path) }; break;
                case "pivot": w = w with { Pivot = Vec2(p.Value, o.Path) }; break;
                case "pos": w = w with { Position = Vec2(p.Value, o.Path) }; break;
                case "size": w = w with { Size = Vec2(p.Value, o.Path) }; break;
                case "scale": w = w with { Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : Vec3(p.Value, o.Path) }; break;
                // The tall value is null when there is nothing of the kind to arrange. The guard
                // then fails, and "cell" falls to the default case and is refused; "spacing" and
                // "perLine" work the same way.
                case "cell" when tall.Cell != null: w = w with { Cell = Vec2(p.Value, o.Path) }; break;
                case "spacing" when tall.Spacing != null: w = w with { Spacing = Vec2(p.Value, o.Path) }; break;
                case "perLine" when tall.PerLine != null: w = w with { PerLine = p.Value.GetInt32() }; break;
                default: throw Fail(o.Path, $"the wide block has no property \"{p.Name}\" (anchor, anchorMin, anchorMax, pivot, pos, size, scale; cell, spacing and perLine with a grid)");
            }
        }
        // Stored on the object as a pair; Scene.Arrange later moves the object from one half to
        // the other. The object itself keeps its tall values here, which match the arrangement a
        // new scene starts in.
        o.Arrangements = (tall, w);
    }

    /// <summary>
    /// Values that the block leaves out keep the defaults of Image. Properties are applied in file
    /// order, which matters for "radius" and "shape".
    /// </summary>
    private Image ReadImage(JsonElement e, UIObject o)
    {
        var img = new Image();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sprite": img.Sprite = ReadSprite(p.Value.GetString(), o); break;
                case "color": img.Color = Colour(p.Value, o); break;
                case "shape": img.Shape = ParseEnum<ImageShape>(p.Value, o, "image shape"); break;
                // A radius also makes the shape rounded, so a "shape" given before it is replaced,
                // while one given after it wins.
                case "radius": img.CornerRadius = p.Value.GetSingle(); img.Shape = ImageShape.Rounded; break;
                case "fill": img.FillMethod = ParseEnum<FillMethod>(p.Value, o, "fill method"); break;
                case "fillAmount": img.FillAmount = p.Value.GetSingle(); break;
                case "preserveAspect": img.PreserveAspect = p.Value.GetBoolean(); break;
                case "outline": img.OutlineWidth = p.Value.GetSingle(); break;
                case "tile":
                    var tile = Vec2(p.Value, o.Path);
                    if (tile.X <= 0 || tile.Y <= 0) throw Fail(o.Path, $"image tile must be wider and taller than 0, got {p.Value.GetRawText()}");
                    img.Tile = tile;
                    break;
                default: throw Fail(o.Path, $"image has no property \"{p.Name}\"");
            }
        }
        return img;
    }

    /// <summary>
    /// Returns null for a null or empty name, which means no sprite. With a sprite directory set,
    /// the file is read and examined before the name is accepted, so a bad picture fails the load
    /// and not the drawing. Used both for images and for controller fields of type Sprite.
    /// </summary>
    private Sprite? ReadSprite(string? name, UIObject o)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_spriteDirectory != null)
        {
            var file = System.IO.Path.Combine(_spriteDirectory, name + ".png");
            if (!_checkedSprites.Contains(file))
            {
                var read = SmallFile.Read(file, MaxFileBytes);
                if (read.Outcome == ReadOutcome.Missing) throw Fail(o.Path, $"sprite \"{name}\" not found: {file} is missing (regenerate the art with tools/art/make_art.py)");
                // Null means the file passed. A file that was read is judged by PngCheck; one that
                // could not be read gets a text for its outcome, with a wording of its own for a
                // directory.
                var problem = read.Outcome switch
                {
                    ReadOutcome.Read => PngCheck.Problem(read.Bytes!),
                    ReadOutcome.NotAFile when read.Kind == FileKind.Directory => "it is a directory, not an image",
                    _ => "it " + read.Problem,
                };
                if (problem != null) throw Fail(o.Path, $"sprite \"{name}\" cannot be used: {file}: {problem} (regenerate the art with tools/art/make_art.py)");
                // Entered only after the check has passed, so a file that failed is examined
                // afresh when it is named again.
                _checkedSprites.Add(file);
            }
        }
        // Only the name goes into the sprite; the bytes read above served for the check alone.
        return new Sprite(name);
    }

    /// <summary>
    /// Reads the text and look of a label. "textOf" makes it take its text from another label,
    /// which may stand later in the file, so that link is made in the queue.
    /// </summary>
    private Label ReadLabel(JsonElement e, UIObject o)
    {
        var l = new Label();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "text": l.Text = p.Value.GetString() ?? ""; break;
                case "textOf":
                    var sourcePath = p.Value.GetString() ?? "";
                    _resolve.Add(() =>
                    {
                        // One message covers two mistakes: a path that leads nowhere and an object
                        // that carries no label.
                        var source = _scene.Find(sourcePath)?.GetComponent<Label>() ?? throw Fail(o.Path, $"label textOf: \"{sourcePath}\" is no label");
                        if (source == l || source.TextSource != null) throw Fail(o.Path, $"label textOf: \"{sourcePath}\" must be a label with a text of its own");
                        l.TextSource = source;
                    });
                    break;
                case "size": l.FontSize = p.Value.GetSingle(); break;
                case "bold": l.Bold = p.Value.GetBoolean(); break;
                case "color": l.Color = Colour(p.Value, o); break;
                case "align": l.HAlign = ParseEnum<HAlign>(p.Value, o, "alignment"); break;
                case "valign": l.VAlign = ParseEnum<VAlign>(p.Value, o, "vertical alignment"); break;
                case "wrap": l.Wrap = p.Value.GetBoolean(); break;
                case "shrink": l.ShrinkToFit = p.Value.GetBoolean(); break;
                case "minSize": l.MinFontSize = p.Value.GetSingle(); break;
                case "lineSpacing": l.LineSpacing = p.Value.GetSingle(); break;
                case "fillWidth": l.FillsWidth = p.Value.GetBoolean(); break;
                case "maxLetterSpacing": l.MaxLetterSpacing = p.Value.GetSingle(); break;
                default: throw Fail(o.Path, $"label has no property \"{p.Name}\"");
            }
        }
        return l;
    }

    /// <summary>
    /// Creates the button, but adds no listener yet: page turns go to _resolve and click bindings
    /// to _pendingBindings, since both need objects that may not exist at this point.
    /// </summary>
    private Button ReadButton(JsonElement e, UIObject o)
    {
        var b = new Button();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "interactable": b.Interactable = p.Value.GetBoolean(); break;
                case "turn":
                    // A click turns a snap view by a number of pages, round from the last to the first.
                    var viewPath = p.Value.TryGetProperty("view", out var vp) ? vp.GetString() ?? "" : "";
                    // Read now and captured by the queued action, so the number is fixed at load;
                    // without "step" it is 1.
                    int step = p.Value.TryGetProperty("step", out var st) ? st.GetInt32() : 1;
                    _resolve.Add(() =>
                    {
                        var view = _scene.Find(viewPath)?.GetComponent<SnapView>() ?? throw Fail(o.Path, $"button turn: \"{viewPath}\" is no snap view");
                        // The second argument describes the listener in text, as Bind does for its
                        // own; with a step of 2 it reads "SnapView.Turn(2)".
                        b.AddListener(() => view.Turn(step), $"SnapView.Turn({step})");
                    });
                    break;
                case "onClick":
                    // Bindings are resolved once the whole tree and every controller exist.
                    foreach (var binding in p.Value.EnumerateArray()) _pendingBindings.Add((b, o, binding.Clone()));
                    break;
                default: throw Fail(o.Path, $"button has no property \"{p.Name}\"");
            }
        }
        return b;
    }

    /// <summary>
    /// Click bindings waiting for the whole tree, with the button and the object they belong to,
    /// the latter for "$self" and for messages. The elements are clones, so they do not hang on the
    /// parsed document. ResolveBindings empties the list, and Load clears it beforehand in case an
    /// earlier load broke off.
    /// </summary>
    private readonly List<(Button Button, UIObject Object, JsonElement Binding)> _pendingBindings = new();

    /// <summary>
    /// Goes through the list in the order it was filled, so the listeners of a button are added in
    /// the order of its "onClick" array.
    /// </summary>
    private void ResolveBindings()
    {
        foreach (var (button, o, binding) in _pendingBindings) Bind(button, o, binding);
        _pendingBindings.Clear();
    }

    /// <summary>
    /// Turns one binding into a listener. For call "Shop.Open" with arg 3, it finds the controller
    /// whose type is named Shop, then its public void method Open with one parameter, and converts
    /// 3 to that parameter's type. All of this happens at load, so a wrong name stops the load and
    /// does not wait for a click.
    /// </summary>
    private void Bind(Button button, UIObject o, JsonElement binding)
    {
        var call = binding.TryGetProperty("call", out var c) ? c.GetString() ?? "" : "";
        var dot = call.IndexOf('.');
        // Refuses a call without a dot (-1) and one that starts with a dot (0), whose type name
        // would be empty. A call that ends in a dot passes here and fails at the search for the
        // method.
        if (dot <= 0) throw Fail(o.Path, $"binding \"{call}\" is not of the form Type.Operation");
        var typeName = call[..dot];
        var opName = call[(dot + 1)..];
        Controller target;
        if (binding.TryGetProperty("target", out var t))
        {
            var path = t.GetString() ?? "";
            var to = _scene.Find(path) ?? throw Fail(o.Path, $"binding {call}: target \"{path}\" does not exist");
            // Compares the exact type of the controller, so the name of a base class does not
            // match.
            target = to.Components.OfType<Controller>().FirstOrDefault(x => x.GetType().Name == typeName)
                     ?? throw Fail(o.Path, $"binding {call}: \"{path}\" has no {typeName}");
        }
        else
        {
            // Without a target the type name alone must settle it, so the scene has to hold
            // exactly one such controller.
            var all = _scene.Controllers.Where(x => x.GetType().Name == typeName).ToList();
            if (all.Count == 0) throw Fail(o.Path, $"binding {call}: the scene has no controller of type {typeName}");
            if (all.Count > 1) throw Fail(o.Path, $"binding {call}: the scene has {all.Count} controllers of type {typeName}; name one with \"target\"");
            target = all[0];
        }
        var hasArg = binding.TryGetProperty("arg", out var argEl);
        // The name, the number of parameters and the void return type decide; inherited public
        // methods count too. The type of the parameter plays no part here and is checked in
        // BindingArgument. A method that returns something, such as a routine, cannot be bound.
        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == opName && m.GetParameters().Length == (hasArg ? 1 : 0) && m.ReturnType == typeof(void)).ToList();
        if (methods.Count == 0)
        {
            throw Fail(o.Path, $"binding {call}: {typeName} has no public operation {opName} taking {(hasArg ? "one argument" : "no argument")}");
        }
        var method = methods[0];
        object? arg = null;
        string argText = "";
        if (hasArg)
        {
            var pt = method.GetParameters()[0].ParameterType;
            (arg, argText) = BindingArgument(argEl, pt, o, button, call);
        }
        var args = hasArg ? new[] { arg } : null;
        button.AddListener(() => Invoke(method, target, args), $"{typeName}.{opName}({argText})");
    }

    /// <summary>
    /// Reflection wraps what the called method throws in a TargetInvocationException. The inner
    /// exception is thrown on with its own stack trace, so whoever handles the click sees the
    /// failure as if the method had been called directly.
    /// </summary>
    private static void Invoke(MethodInfo method, object target, object?[]? args)
    {
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>
    /// Returns the value to pass together with its text for the listener's description. The kind of
    /// JSON value decides how it is read, and the parameter type pt must fit it.
    /// </summary>
    private (object? Value, string Text) BindingArgument(JsonElement e, Type pt, UIObject o, Button button, string call)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                if (pt != typeof(bool)) throw Fail(o.Path, $"binding {call}: the operation takes {pt.Name}, not a bool");
                return (e.GetBoolean(), e.GetBoolean() ? "true" : "false");
            case JsonValueKind.Number:
                // Numbers go to int or float parameters only. The text uses the invariant culture,
                // so 0.5 is written with a point on any system.
                if (pt == typeof(int)) return (e.GetInt32(), e.GetInt32().ToString(CultureInfo.InvariantCulture));
                if (pt == typeof(float)) return (e.GetSingle(), e.GetSingle().ToString(CultureInfo.InvariantCulture));
                throw Fail(o.Path, $"binding {call}: the operation takes {pt.Name}, not a number");
            case JsonValueKind.String:
                var s = e.GetString()!;
                // A string is an object path and not a text: an operation with a string parameter
                // cannot be bound this way, as AsReference refuses that type. "$self" stands for
                // the object that carries the button.
                var target = s == "$self" ? o : _scene.Find(s) ?? throw Fail(o.Path, $"binding {call}: argument \"{s}\" does not exist");
                return (AsReference(target, pt, o, $"binding {call}"), target.Path);
            case JsonValueKind.Null:
                return (null, "null");
            default:
                throw Fail(o.Path, $"binding {call}: an argument must be none, a bool, a number or an object path");
        }
    }

    /// <summary>
    /// Gives the object itself where a UIObject or a plain object is wanted, and otherwise its
    /// component of the wanted type: for a Label field, the path "Page/Title" yields the label on
    /// Title. target is what the path led to, while at is the object whose description holds the
    /// reference and is named in the message.
    /// </summary>
    private object AsReference(UIObject target, Type type, UIObject at, string what)
    {
        if (type == typeof(UIObject) || type == typeof(object)) return target;
        if (typeof(Component).IsAssignableFrom(type))
        {
            return target.GetComponent(type) ?? throw Fail(at.Path, $"{what}: \"{target.Path}\" has no {type.Name}");
        }
        throw Fail(at.Path, $"{what}: cannot refer to an object as {type.Name}");
    }

    /// <summary>
    /// The group is joined from the queue, after the tree has been read, so "isOn" is set before
    /// the toggle belongs to a group, whatever the order in the file.
    /// </summary>
    private Toggle ReadToggle(JsonElement e, UIObject o)
    {
        var t = new Toggle();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "isOn": t.IsOn = p.Value.GetBoolean(); break;
                case "interactable": t.Interactable = p.Value.GetBoolean(); break;
                case "group":
                    var path = p.Value.GetString() ?? "";
                    _resolve.Add(() =>
                    {
                        var g = _scene.Find(path) ?? throw Fail(o.Path, $"toggle group \"{path}\" does not exist");
                        t.Group = g.GetComponent<ToggleGroup>() ?? throw Fail(o.Path, $"\"{path}\" has no toggle group");
                    });
                    break;
                default: throw Fail(o.Path, $"toggle has no property \"{p.Name}\"");
            }
        }
        return t;
    }

    /// <summary>
    /// Only stores the settings; the children are placed when Scene.Place calls Apply during a
    /// layout pass.
    /// </summary>
    private GridLayout ReadGrid(JsonElement e, UIObject o)
    {
        var g = new GridLayout();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "cell": g.CellSize = Vec2(p.Value, o.Path); break;
                case "spacing": g.Spacing = Vec2(p.Value, o.Path); break;
                case "perLine": g.ConstraintCount = p.Value.GetInt32(); break;
                case "axis": g.StartAxis = ParseEnum<GridAxis>(p.Value, o, "grid axis"); break;
                case "centered": g.Centered = p.Value.GetBoolean(); break;
                case "padding": g.Padding = Vec2(p.Value, o.Path); break;
                default: throw Fail(o.Path, $"grid has no property \"{p.Name}\"");
            }
        }
        return g;
    }

    /// <summary>
    /// "content" and "pagination" are paths from the root to objects, looked up once the tree
    /// stands.
    /// </summary>
    private SnapView ReadSnapView(JsonElement e, UIObject o)
    {
        var s = new SnapView();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "content":
                case "pagination":
                    var path = p.Value.GetString() ?? "";
                    // One case serves two properties; the flag records which of them was met, so
                    // the queued action sets the right one.
                    var isContent = p.Name == "content";
                    _resolve.Add(() =>
                    {
                        var target = _scene.Find(path) ?? throw Fail(o.Path, $"snap view {p.Name} \"{path}\" does not exist");
                        if (isContent) s.Content = target;
                        else s.Pagination = target;
                    });
                    break;
                case "elastic": s.Elastic = p.Value.GetBoolean(); break;
                default: throw Fail(o.Path, $"snap view has no property \"{p.Name}\"");
            }
        }
        return s;
    }

    // "label" and "caret" are paths relative to the field's own object.
    private TextField ReadTextField(JsonElement e, UIObject o)
    {
        // The colours and the placeholder are set at once. The label and the caret are children of
        // this object, which BuildInto creates only after its components, so they wait in the
        // queue.
        var f = new TextField();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "placeholder": f.Placeholder = p.Value.GetString() ?? ""; break;
                // Zero and negative lengths are raised to 1.
                case "maxLength": f.MaxLength = Math.Max(1, p.Value.GetInt32()); break;
                case "color": f.TextColor = Colour(p.Value, o); break;
                case "placeholderColor": f.PlaceholderColor = Colour(p.Value, o); break;
                case "label":
                case "caret":
                    var path = p.Value.GetString() ?? "";
                    var isLabel = p.Name == "label";
                    _resolve.Add(() =>
                    {
                        // Searches from the field's own object and not from the root as the other
                        // references do.
                        var target = o.Find(path) ?? throw Fail(o.Path, $"text field {p.Name} \"{path}\" is not a child of the field");
                        // The caret is kept as an object, whereas the label needs the component on
                        // it, so only the label can fail for lack of one.
                        if (!isLabel) f.Caret = target;
                        else f.TextLabel = target.GetComponent<Label>() ?? throw Fail(o.Path, $"text field label \"{path}\" has no label");
                    });
                    break;
                default: throw Fail(o.Path, $"text field has no property \"{p.Name}\"");
            }
        }
        return f;
    }

    /// <summary>
    /// Reads two switches and a list of taps, each of which ties a key to the tag of an object.
    /// </summary>
    private KeyboardNavigation ReadKeyboard(JsonElement e, UIObject o)
    {
        var k = new KeyboardNavigation();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "focus": k.Focus = p.Value.GetBoolean(); break;
                case "paging": k.Paging = p.Value.GetBoolean(); break;
                case "taps":
                    foreach (var tap in p.Value.EnumerateArray())
                    {
                        // Both must be there, and the tag must be a JSON string, as a null tag
                        // could match nothing useful.
                        if (!tap.TryGetProperty("key", out var key) || !tap.TryGetProperty("tag", out var tag) || tag.ValueKind != JsonValueKind.String)
                        {
                            throw Fail(o.Path, "a keyboard tap needs a \"key\" and a \"tag\"");
                        }
                        // The second key is optional; null means the tap was given without one.
                        Key? with = tap.TryGetProperty("with", out var w) ? ParseEnum<Key>(w, o, "key") : null;
                        k.Taps.Add(new KeyTap(ParseEnum<Key>(key, o, "key"), tag.GetString()!, with));
                    }
                    break;
                default: throw Fail(o.Path, $"keyboard has no property \"{p.Name}\"");
            }
        }
        return k;
    }

    /// <summary>
    /// Reads the clips first and the cues after them, because ReadCue checks the clip names it is
    /// given against player.Clips.
    /// </summary>
    private AnimationPlayer ReadAnimator(JsonElement e, UIObject o)
    {
        var player = new AnimationPlayer();
        // Without "clips" the player stays empty and the method ends here, so "cues" is not looked
        // at.
        if (!e.TryGetProperty("clips", out var clips)) return player;
        foreach (var c in clips.EnumerateArray())
        {
            var name = c.GetProperty("name").GetString() ?? "";
            var tracks = new List<ClipTrack>();
            if (c.TryGetProperty("tracks", out var ts))
            {
                foreach (var t in ts.EnumerateArray())
                {
                    // A key is an array whose first number is the time and whose second goes with
                    // it, such as [0.5, 1].
                    var keys = t.GetProperty("keys").EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToList();
                    var property = ParseEnum<ClipProperty>(t.GetProperty("property"), o, "clip property");
                    var track = new ClipTrack(t.TryGetProperty("path", out var tp) ? tp.GetString() ?? "" : "", property, keys);
                    if (property == ClipProperty.Color)
                    {
                        // A key holds a single number besides its time, which cannot describe a
                        // colour, so a colour track has to name its two colours itself.
                        if (!t.TryGetProperty("from", out var from) || !t.TryGetProperty("to", out var to))
                            throw Fail(o.Path, $"clip \"{name}\": a color track needs \"from\" and \"to\" colours");
                        track = track with { From = Colour(from, o), To = Colour(to, o) };
                    }
                    tracks.Add(track);
                }
            }
            var events = new List<ClipEvent>();
            if (c.TryGetProperty("events", out var es))
            {
                foreach (var ev in es.EnumerateArray())
                {
                    var call = ev.GetProperty("call").GetString() ?? "";
                    var dot = call.IndexOf('.');
                    if (dot <= 0) throw Fail(o.Path, $"clip \"{name}\": event \"{call}\" is not of the form Type.Operation");
                    var evType = call[..dot];
                    var evOp = call[(dot + 1)..];
                    events.Add(new ClipEvent(ev.GetProperty("time").GetSingle(), evType, evOp));
                    // Only a check: the event keeps its type and operation as text, and nothing is
                    // bound. It has to wait because BuildInto adds the controllers of an object
                    // after its other components, so at this point the animator's object has none.
                    // Unlike a button binding, an event reaches only controllers on the same
                    // object.
                    _resolve.Add(() =>
                    {
                        var ctl = o.Components.OfType<Controller>().FirstOrDefault(x => x.GetType().Name == evType)
                                  ?? throw Fail(o.Path, $"clip \"{name}\": event {call}: the object has no {evType}");
                        // Looks for a public method that takes no arguments; its return type does
                        // not matter here.
                        if (ctl.GetType().GetMethod(evOp, Type.EmptyTypes) == null)
                            throw Fail(o.Path, $"clip \"{name}\": event {call}: {evType} has no public operation {evOp}");
                    });
                }
            }
            // Without "duration" the clip lasts until its latest key or event: keys up to 0.4 and
            // an event at 0.6 give 0.6. A clip with neither lasts 0.
            var duration = c.TryGetProperty("duration", out var d) ? d.GetSingle()
                : tracks.SelectMany(t => t.Keys).Select(k => k.Time).Concat(events.Select(x => x.Time)).DefaultIfEmpty(0).Max();
            // A second clip of the same name replaces the first.
            player.Clips[name] = new AnimationClip(name, duration, tracks, events);
        }
        if (e.TryGetProperty("cues", out var cues))
        {
            foreach (var cue in cues.EnumerateArray()) ReadCue(cue, o, player);
        }
        return player;
    }

    /// <summary>
    /// A cue names a public bool field or property of the scene's one controller of a type, and the clips
    /// to play when it turns on and off; it is resolved once every controller exists.
    /// </summary>
    private void ReadCue(JsonElement e, UIObject o, AnimationPlayer player)
    {
        // Either clip may be left out; it stays null, and the check below passes over it.
        var on = e.TryGetProperty("on", out var onEl) ? onEl.GetString() : null;
        var off = e.TryGetProperty("off", out var offEl) ? offEl.GetString() : null;
        var when = e.TryGetProperty("when", out var w) ? w.GetString() ?? "" : "";
        // Null when the property is absent. When it is given it decides alone, and "when" is
        // ignored.
        var shown = e.TryGetProperty("whenShown", out var ws) ? ws.GetString() ?? "" : null;
        foreach (var state in new[] { on, off })
        {
            if (state != null && !player.Clips.ContainsKey(state)) throw Fail(o.Path, $"cue {shown ?? when}: the animator has no clip \"{state}\"");
        }
        if (shown != null)
        {
            // An object of the scene being shown, as the game switches it.
            _resolve.Add(() =>
            {
                var watched = _scene.Find(shown) ?? throw Fail(o.Path, $"cue whenShown \"{shown}\" does not exist");
                // Watches the object's own switch, not its parents': an object that is on under a
                // hidden page still counts as shown here.
                player.Cues.Add(new ClipCue($"shown {watched.Path}", () => watched.ActiveSelf, on, off));
            });
            return;
        }
        var dot = when.IndexOf('.');
        if (dot <= 0) throw Fail(o.Path, $"cue \"{when}\" is not of the form Type.Field (or give \"whenShown\": PATH)");
        var typeName = when[..dot];
        var member = when[(dot + 1)..];
        _resolve.Add(() =>
        {
            var all = _scene.Controllers.Where(x => x.GetType().Name == typeName).ToList();
            // A cue has no way to name an object, so none and several are both refused.
            if (all.Count != 1) throw Fail(o.Path, $"cue {when}: the scene has {all.Count} controllers of type {typeName}, not one");
            var target = all[0];
            Func<bool> read;
            // A field is tried before a property, and both must be public, belong to the instance
            // and be exactly bool. Either way the result is a delegate bound to this one
            // controller, so no reflection is needed when the cue is read later.
            if (target.GetType().GetField(member, BindingFlags.Instance | BindingFlags.Public) is { FieldType: var ft } f && ft == typeof(bool))
                read = FieldReader(target, f);
            else if (target.GetType().GetProperty(member, BindingFlags.Instance | BindingFlags.Public) is { PropertyType: var pt, GetMethod: { } get } && pt == typeof(bool))
                read = get.CreateDelegate<Func<bool>>(target);
            else
                throw Fail(o.Path, $"cue {when}: {typeName} has no public bool field or property {member}");
            player.Cues.Add(new ClipCue(when, read, on, off));
        });
    }

    /// <summary>
    /// Reads a bool field of one object, as fast as a compiled read and without boxing (cues are read every
    /// frame): a small method made at load time that loads the field of the object it is bound to.
    /// </summary>
    private static Func<bool> FieldReader(object target, FieldInfo field)
    {
        // The parameter is typed as object so that one delegate shape fits any controller type.
        // Skipping the visibility checks lets the method read fields of types that are not public.
        // The declaring type is used, not the type of the target, because the field may be
        // inherited.
        var method = new System.Reflection.Emit.DynamicMethod("Read" + field.Name, typeof(bool), [typeof(object)], field.DeclaringType!.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        // The four instructions amount to "return ((DeclaringType)argument).field". The cast is
        // needed because the argument arrives as a plain object.
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, field.DeclaringType);
        il.Emit(System.Reflection.Emit.OpCodes.Ldfld, field);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        // Binding the target as the first argument leaves a delegate without parameters, hence
        // Func<bool>.
        return method.CreateDelegate<Func<bool>>(target);
    }

    /// <summary>
    /// Creates a controller by type name, attaches it and fills its fields. Plain values are set at
    /// once, while those that may hold object paths are queued until the tree stands; so after
    /// BuildInto a controller is only partly filled.
    /// </summary>
    private void ReadController(JsonElement e, UIObject o)
    {
        var typeName = e.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
        if (!_controllerTypes.TryGetValue(typeName, out var type)) throw Fail(o.Path, $"unknown controller type \"{typeName}\"");
        // Routines started by name would otherwise fail only when they are started; the first one
        // missing stops the load.
        foreach (var missing in Controller.MissingRoutines(type))
            throw Fail(o.Path, $"{typeName} starts the routine \"{missing}\" by name, but has no such routine (an operation without arguments returning IEnumerator)");
        Controller ctl;
        try
        {
            // Uses the parameterless constructor. What that constructor throws arrives wrapped, so
            // the message is taken from the inner exception.
            ctl = (Controller)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException ex)
        {
            throw Fail(o.Path, $"{typeName} could not be constructed: {ex.InnerException?.Message}");
        }
        if (e.TryGetProperty("enabled", out var en)) ctl.Enabled = en.GetBoolean();
        o.AddComponent(ctl);
        if (e.TryGetProperty("fields", out var fields))
        {
            foreach (var f in fields.EnumerateObject())
            {
                var field = FindField(type, f.Name) ?? throw Fail(o.Path, $"{typeName} has no field \"{f.Name}\"");
                // Cloned because a queued action may keep the value; the clone does not depend on
                // the parsed document.
                var value = f.Value.Clone();
                var what = $"{typeName}.{f.Name}";
                // An int or a list of strings is set right away; a Label or a list of labels
                // waits.
                if (IsReferenceLike(field.FieldType))
                {
                    _resolve.Add(() => field.SetValue(ctl, ReadValue(value, field.FieldType, o, what)));
                }
                else
                {
                    field.SetValue(ctl, ReadValue(value, field.FieldType, o, what));
                }
            }
        }
    }

    /// <summary>
    /// Climbs from the type to its base classes and stops before Controller, whose own fields
    /// cannot be set from a scene. Each level is asked for its declared fields, because reflection
    /// on a derived type does not return the private fields of its bases. Static and readonly
    /// fields are passed over. When a name occurs twice, the most derived field wins.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Controller); t = t.BaseType)
        {
            var f = t.GetField(name, FieldFlags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsStatic && !f.IsInitOnly) return f;
        }
        return null;
    }

    /// <summary>
    /// Whether a value of this type may hold an object path and so has to wait for the tree. Arrays
    /// and lists are judged by their elements: List&lt;int&gt; does not wait, List&lt;Label&gt;
    /// does.
    /// </summary>
    private static bool IsReferenceLike(Type t)
    {
        if (t == typeof(UIObject) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsReferenceLike(t.GetElementType()!);
        // Must stand before the class test below, since a list is itself a class and would
        // otherwise count whatever it holds.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsReferenceLike(t.GetGenericArguments()[0]);
        // Other classes count too, because ReadValue fills them field by field and one of those
        // fields may be a reference.
        if (t.IsClass && t != typeof(string) && t != typeof(Sprite)) return true;
        return false;
    }

    /// <summary>
    /// Converts a JSON value to the field type t, calling itself for the elements of arrays and
    /// lists and for the fields of nested classes. what is the trail for messages and grows with
    /// the depth, as in "Shop.items.price". For types that IsReferenceLike accepts, it must run
    /// only after the tree is complete.
    /// </summary>
    private object? ReadValue(JsonElement e, Type t, UIObject o, string what)
    {
        try
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (t == typeof(int)) return e.GetInt32();
            if (t == typeof(float)) return e.GetSingle();
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(bool)) return e.GetBoolean();
            if (t == typeof(string)) return e.GetString();
            // An enum field takes a number or the name in its exact case, stricter than ParseEnum,
            // which ignores case.
            if (t.IsEnum) return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, e.GetInt32()) : Enum.Parse(t, e.GetString()!, ignoreCase: false);
            if (t == typeof(Vector2)) return Vec2(e, o.Path);
            if (t == typeof(Vector3)) return Vec3(e, o.Path);
            if (t == typeof(Sprite)) return ReadSprite(e.GetString(), o);
            if (t == typeof(UIObject) || typeof(Component).IsAssignableFrom(t))
            {
                var path = e.GetString() ?? "";
                var target = _scene.Find(path) ?? throw Fail(o.Path, $"{what}: \"{path}\" does not exist");
                return AsReference(target, t, o, what);
            }
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var items = e.EnumerateArray().Select(x => ReadValue(x, et, o, what)).ToArray();
                // The converted items sit in an array of objects, which could not be assigned to a
                // field such as int[]; they are copied into an array of the real element type.
                var arr = Array.CreateInstance(et, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                // The element type is known only at run time, so the list is filled through the
                // non-generic interface.
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, t.GetGenericArguments()[0], o, what));
                return list;
            }
            if (t.IsClass && e.ValueKind == JsonValueKind.Object)
            {
                // A plain class needs a parameterless constructor; fields the JSON leaves out keep
                // what that constructor gave them.
                var record = Activator.CreateInstance(t)!;
                foreach (var p in e.EnumerateObject())
                {
                    var f = t.GetField(p.Name, FieldFlags) ?? throw Fail(o.Path, $"{what}: {t.Name} has no field \"{p.Name}\"");
                    f.SetValue(record, ReadValue(p.Value, f.FieldType, o, $"{what}.{p.Name}"));
                }
                return record;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            // A value of the wrong kind or an unknown enum name surfaces as one of these
            // exceptions and is reported with the field it was meant for. A SceneLoadException
            // from a nested call is not among them, so it passes through with its more exact
            // message.
            throw Fail(o.Path, $"{what}: {ex.Message}");
        }
        // Reached by types that no branch handles, such as long, and by a class whose JSON value
        // is not an object.
        throw Fail(o.Path, $"{what}: cannot set a field of type {t.Name} from the scene");
    }

    /// <summary>
    /// at is the object's path, or the name of a top-level property such as "canvas"; it is used
    /// only in the message.
    /// </summary>
    private Vector2 Vec2(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fail(at, $"expected [x, y], got {e.GetRawText()}");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>
    /// Accepts two or three numbers; with two, z becomes 1, so [2, 3] gives (2, 3, 1).
    /// </summary>
    private Vector3 Vec3(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || (e.GetArrayLength() != 3 && e.GetArrayLength() != 2)) throw Fail(at, $"expected [x, y, z], got {e.GetRawText()}");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e.GetArrayLength() == 3 ? e[2].GetSingle() : 1f);
    }

    /// <summary>
    /// Rgba.Parse knows nothing of files or objects, so its error is rethrown here with both.
    /// </summary>
    private Rgba Colour(JsonElement e, UIObject o)
    {
        try
        {
            return Rgba.Parse(e.GetString() ?? "");
        }
        catch (FormatException ex)
        {
            throw Fail(o.Path, ex.Message);
        }
    }

    /// <summary>
    /// Ignores case, so "rounded" finds ImageShape.Rounded. On failure the message lists the names
    /// that would have been accepted, taken from the enum itself.
    /// </summary>
    private T ParseEnum<T>(JsonElement e, UIObject o, string what) where T : struct, System.Enum
    {
        var s = e.GetString() ?? "";
        if (System.Enum.TryParse<T>(s, ignoreCase: true, out var v)) return v;
        throw Fail(o.Path, $"unknown {what} \"{s}\" (one of {string.Join(", ", System.Enum.GetNames<T>())})");
    }
}
