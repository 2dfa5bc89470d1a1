using System.Numerics;
using Casus.Desktop.Text;
using Casus.Platform;
using Raylib_cs;
using Image = Casus.Platform.Image;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Draws a scene into the window: the background over the whole window, then every shown object in
/// hierarchy order (an object, then its children, later siblings on top), with opacity multiplied down
/// the tree, each object's transform and size from the scene's layout, and clipping by scissor rectangles;
/// last the surround over the window outside the canvas.
/// Buttons lighten under the pointer (light ones get an accent outline), take a darker shade of their own
/// colour and shrink a little while pressed and fade while they are
/// controls that cannot act now; a toggle's image fades while it is off. An object turned in depth (the card
/// in its flip) is drawn in perspective with its edge showing; an object with a feedback look of its own lifts
/// under the pointer. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public static readonly Rgba Background = new(0x14, 0x1A, 0x2E);
    /// <summary>
    /// The window around the canvas when its shape is not the canvas's: darker than any edge of the canvas
    /// (the background under the menu's vignette at its darkest), so the canvas reads as the lit screen.
    /// </summary>
    public static readonly Rgba Surround = new(0x0B, 0x0E, 0x19);
    public const float PressedScale = 0.97f;
    public const float DisabledAlpha = 0.45f;
    /// <summary>
    /// The caption of a control that cannot act now: drawn at full strength in the light text colour over the
    /// dimmed control, so it still reads (the Start button until the list holds enough words).
    /// </summary>
    public static readonly Rgba DisabledCaptionColour = new(0xF3, 0xED, 0xE2);
    public const float ToggleOffAlpha = 0.35f;
    /// <summary>How much an object with a feedback look of its own grows under the pointer.</summary>
    public const float HoverLift = 1.02f;
    /// <summary>
    /// A turning card: its thickness and the shade of its edge, and the eye's distance from the screen in
    /// the card's heights (nearer gives a stronger perspective).
    /// </summary>
    public const float EdgeThickness = 14f;
    public const float EdgeDarken = 0.72f;
    public const float EyeDistance = 2.6f;
    /// <summary>
    /// The keyboard focus ring: the action accent with a dark edge on either side, so it shows on the dark
    /// background, on the light cards and around amber buttons alike; its gap outside the button and its
    /// widths in canvas units.
    /// </summary>
    public static readonly Rgba FocusRingColour = new(0xF2, 0xB3, 0x3D);
    public static readonly Rgba FocusRingEdgeColour = new(0x14, 0x1A, 0x2E);
    public const float FocusRingGap = 8f;
    public const float FocusRingWidth = 8f;
    public const float FocusRingEdge = 3f;
    private const float MinAlpha = 0.002f;

    private enum Feedback { None, Hovered, Pressed }

    private readonly FontFaces _faces;
    private readonly LabelLayouts _layouts;
    private readonly FontAtlases _atlases;
    private readonly SpriteCache _sprites;
    private readonly ShapeTexture _shapes;
    private readonly CoverageShader _coverage;
    private readonly QuadQueue _quads;
    private readonly RingTextures _rings;
    private Scene _scene = null!;
    private CanvasViewport _viewport;
    private Matrix3x2 _toScreen;
    private float _pixelsPerUnit = 1f;
    private Vector4? _clip;
    private Vector2 _windowSize;

    public SceneRenderer(FontFaces faces, string spriteDirectory, DebugLog log)
    {
        _faces = faces;
        _layouts = new LabelLayouts(faces);
        var loading = new LoadingQueue();
        _coverage = new CoverageShader();
        _quads = new QuadQueue { Coverage = _coverage };
        _atlases = new FontAtlases(faces, loading, _coverage);
        _sprites = new SpriteCache(spriteDirectory, log, loading);
        _rings = new RingTextures(loading);
        _shapes = new ShapeTexture();
    }

    /// <summary>Font atlases currently held (one per weight and pixel size in use).</summary>
    public int FontAtlasCount => _atlases.Count;

    /// <summary>Draw calls the last frame took: runs of quads of one texture and one scissor.</summary>
    public int LastDrawCalls => _quads.LastRuns;

    // The texture changes counted when the last frame was sent.
    private long _texturesSent = -1;

    /// <summary>Frames drawn only where they differed from the last, and the share of the window those parts took, summed.</summary>
    internal long PartFrames { get; private set; }
    internal double PartShares { get; private set; }

    /// <summary>
    /// Draws the scene, the whole window, between the caller's begin and end of drawing.
    /// </summary>
    /// <param name="viewport">Where the canvas sits in the window, in screen units.</param>
    /// <param name="pixelsPerUnit">Framebuffer pixels per screen unit (above 1 on high-density screens).</param>
    public void Draw(Scene scene, CanvasViewport viewport, float pixelsPerUnit) => Draw(scene, viewport, pixelsPerUnit, overLastFrame: false);

    /// <summary>Draws the scene between the caller's begin and end of drawing.</summary>
    /// <param name="overLastFrame">
    /// The back buffer holds the last frame this drew, whole, at this size: only the part where this frame
    /// differs from it is drawn (a turning card's area). Otherwise the whole window is.
    /// </param>
    /// <returns>The part drawn, in screen units: none for the whole window, one of no size when nothing differed.</returns>
    internal Scissor Draw(Scene scene, CanvasViewport viewport, float pixelsPerUnit, bool overLastFrame)
    {
        _scene = scene;
        _viewport = viewport;
        _toScreen = viewport.CanvasToScreen;
        _pixelsPerUnit = pixelsPerUnit;
        _windowSize = GameWindow.Size();
        _clip = null;
        _bleeding.Clear();
        _disabledDepth = 0;
        // Within a frame the engine has just laid the scene out, after its animations; nothing runs between.
        if (scene.Engine?.Phase != FramePhase.Render) scene.UpdateLayout();
        UpdateLooks(scene);
        // Queued first, sent after: what is drawn again depends on how the frame differs from the last.
        DrawObject(scene.Root, 1f, Matrix3x2.Identity);
        SetClip(null);
        DrawSurround();
        var part = Scissor.None;
        // A texture made, let go or filtered otherwise since then would change pixels of quads queued the same.
        if (overLastFrame && TextureChanges.Count == _texturesSent)
        {
            part = _quads.Changed(out var area) ? Bounds(area) : new Scissor(true, 0, 0, 0, 0);
            PartFrames++;
            PartShares += part.Width * (double)part.Height / Math.Max(1, _windowSize.X * _windowSize.Y);
        }
        var background = new Color(Background.R, Background.G, Background.B, (byte)255);
        if (!part.On) Raylib.ClearBackground(background);
        else if (part.Width > 0 && part.Height > 0)
        {
            Raylib.BeginScissorMode(part.X, part.Y, part.Width, part.Height);
            Raylib.ClearBackground(background);
            Raylib.EndScissorMode();
        }
        // Mirrored transforms (a card turned past its edge) reverse the winding; nothing may be culled.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (part is { On: true, Width: 0 }) _quads.Clear();
        else _quads.Flush(part);
        Raylib.EndBlendMode();
        _atlases.EndFrame();
        _sprites.EndFrame();
        _texturesSent = TextureChanges.Count;
        return part;
    }

    /// <summary>
    /// A changed area as whole window units, a unit wider on every side (a pixel that an edge passes through
    /// is drawn), within the window.
    /// </summary>
    private Scissor Bounds(Vector4 area)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(area.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(area.Y) - 1);
        int x1 = Math.Min((int)MathF.Ceiling(_windowSize.X), (int)MathF.Ceiling(area.Z) + 1);
        int y1 = Math.Min((int)MathF.Ceiling(_windowSize.Y), (int)MathF.Ceiling(area.W) + 1);
        if (x1 <= x0 || y1 <= y0) return new Scissor(true, 0, 0, 0, 0);
        return new Scissor(true, x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Has what the scene's pages will need made on other threads now, while the window shows another page:
    /// the glyphs of every label, hidden pages too, at the size its text takes in this window (and its size
    /// while its button is pressed), every sprite, and the ring of every outline. The frame that first shows a
    /// page then only uploads them, which <see cref="UploadPrepared"/> does ahead of that too. Cheap when nothing is new (it
    /// allocates nothing then), so it can follow every change: a label given new text while hidden (the word
    /// on the card's face) has its size made before it is shown.
    /// </summary>
    /// <param name="newWindowSize">
    /// The window's size or density is new: every label is prepared, and sizes prepared for the old one may go.
    /// Otherwise only hidden labels are (a shown one is being drawn already, perhaps at a passing size).
    /// </param>
    public void Prepare(Scene scene, CanvasViewport viewport, float pixelsPerUnit, bool newWindowSize)
    {
        if (newWindowSize) _atlases.Unpin();
        PrepareScene(scene, viewport, pixelsPerUnit, skipShown: !newWindowSize, firstFrame: false);
    }

    /// <summary>
    /// Before the window's first frame: the glyphs and pictures of what it shows, made side by side on
    /// several threads, so that the frame waits for the slowest of them rather than for each in turn.
    /// </summary>
    public void PrepareFirstFrame(Scene scene, CanvasViewport viewport, float pixelsPerUnit) =>
        PrepareScene(scene, viewport, pixelsPerUnit, skipShown: false, firstFrame: true);

    private void PrepareScene(Scene scene, CanvasViewport viewport, float pixelsPerUnit, bool skipShown, bool firstFrame)
    {
        if (scene.Engine?.Phase != FramePhase.Render) scene.UpdateLayout();
        _scene = scene;
        _viewport = viewport;
        _toScreen = viewport.CanvasToScreen;
        _pixelsPerUnit = pixelsPerUnit;
        PrepareObject(scene.Root, onButton: false, lifts: false, skipShown, shown: true, firstFrame);
    }

    private void PrepareObject(UIObject o, bool onButton, bool lifts, bool skipShown, bool shown, bool firstFrame)
    {
        if (o.IsDestroyed) return;
        shown &= o.ActiveSelf;
        // The first frame needs only what it shows, as it is (pressed and lifted looks come later).
        if (firstFrame && !shown) return;
        // What lies on an object with a feedback look of its own is also drawn lifted and pressed.
        lifts |= o.Feedback;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button:
                    onButton = true;
                    break;
                case Image { Sprite: { } sprite }:
                    _sprites.Prepare(sprite.Name, atOnce: firstFrame);
                    if (!firstFrame) PrepareSharpest(o, sprite.Name);
                    break;
                case Image image when !skipShown && !firstFrame:
                    PrepareRing(o, image);
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Label { Text.Length: > 0 } label || (shown && skipShown)) continue;
            // After the first pass only a label given new text has anything new to make; asking the scene where
            // a hidden object lies costs it a layout pass.
            if (skipShown && _layouts.HasLaidOut(label)) continue;
            var m = _scene.WorldOf(o) * _toScreen;
            float perUnit = new Vector2(m.M21, m.M22).Length() * _pixelsPerUnit;
            // An object that waits at no height (to grow in later) is prepared at its full size.
            if (perUnit < 1e-3f) perUnit = _viewport.Scale * _pixelsPerUnit;
            float size = _layouts.Get(label, _scene.SizeOf(o)).Lines.FontSize;
            var face = _faces.Of(label.Bold);
            _atlases.Prepare(face, size * perUnit, atOnce: firstFrame);
            if (firstFrame) continue;
            if (onButton || lifts) _atlases.Prepare(face, size * perUnit * PressedScale);
            if (lifts) _atlases.Prepare(face, size * perUnit * HoverLift);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) PrepareObject(children[i], onButton, lifts, skipShown, shown, firstFrame);
    }

    /// <summary>
    /// The larger rendering of a picture that this window shows bigger than its file (a rule's picture on a 4K
    /// screen), made ahead as the picture itself is.
    /// </summary>
    private void PrepareSharpest(UIObject o, string name)
    {
        var m = _scene.WorldOf(o) * _toScreen;
        var size = _scene.SizeOf(o);
        float across = size.X * new Vector2(m.M11, m.M12).Length() * _pixelsPerUnit;
        float down = size.Y * new Vector2(m.M21, m.M22).Length() * _pixelsPerUnit;
        var (w, h) = _sprites.FileSizeOf(name);
        if (w <= 0 || h <= 0 || across <= 0 || down <= 0) return;
        // As drawn: fitted in its box, keeping its proportions.
        if (o.GetComponent<Image>() is { PreserveAspect: true })
        {
            float fit = MathF.Min(across / w, down / h);
            (across, down) = (w * fit, h * fit);
        }
        string sharpest = _sprites.Sharpest(name, across, down);
        if (!ReferenceEquals(sharpest, name)) _sprites.Prepare(sharpest);
    }

    /// <summary>
    /// The ring of an outlined image (a button drawn as an outline, the card's frame), in the pass over every
    /// object (its ring depends on its shape in canvas units, not on the window). The rings of the pointer's
    /// outline and of the keyboard's focus are left to the frame that first shows them: they are a texture for
    /// every shape they go round, held from then on, and come one at a time as the pointer or the focus moves.
    /// </summary>
    private void PrepareRing(UIObject o, Image image)
    {
        if (image.OutlineWidth <= 0 || image.Color.A == 0) return;
        var size = _scene.SizeOf(o);
        float fill = image.FillMethod == FillMethod.Horizontal ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (size.X * fill <= 0 || size.Y <= 0) return;
        _rings.Prepare(RingOf(image, new Vector2(size.X * fill, size.Y), -image.OutlineWidth, image.OutlineWidth).SixtyFourths);
    }

    /// <summary>
    /// Uploads one texture that <see cref="Prepare"/> has finished making, if there is one: about a
    /// millisecond, for a frame that has time to spare.
    /// </summary>
    public void UploadPrepared()
    {
        if (_sprites.PreparingCount > 0 && _sprites.UploadOneFinished()) return;
        if (_rings.PreparingCount > 0 && _rings.UploadOneFinished()) return;
        if (_atlases.PreparingCount > 0) _atlases.UploadOneFinished();
    }

    /// <summary>Font atlases, sprites and rings made whole in the frame that first drew them, instead of ahead of it.</summary>
    public long MadeInFrame => _atlases.MadeInFrame + _sprites.MadeInFrame + _rings.MadeInFrame;

    /// <summary>Textures being made ahead of use and not yet uploaded.</summary>
    public int PreparingCount => _atlases.PreparingCount + _sprites.PreparingCount + _rings.PreparingCount;

    private void DrawObject(UIObject o, float alpha, Matrix3x2 extra)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        alpha *= o.Alpha;
        var feedback = Feedback.None;
        var button = o.GetComponent<Button>();
        if (button != null)
        {
            if (!button.Interactable)
            {
                // A picture that merely cannot be pressed is shown normally; only a control is dimmed.
                if (button.IsDisabledControl) alpha *= DisabledAlpha;
            }
            else if (button.IsPressed) feedback = Feedback.Pressed;
            else if (button.IsHovered) feedback = Feedback.Hovered;
        }
        if (alpha <= MinAlpha) return;
        bool disabledHere = button is { Interactable: false, IsDisabledControl: true };
        if (disabledHere) _disabledDepth++;

        var size = _scene.SizeOf(o);
        var world = _scene.WorldOf(o) * extra;
        // A button shrinks while pressed; an object with a feedback look of its own also lifts under the pointer.
        float feedbackScale = feedback == Feedback.Pressed ? PressedScale : 1f;
        if (button == null && o.Feedback)
        {
            // It looks as a button would (the outline under the pointer, the darker shade when pressed) and lifts.
            feedback = o.Look switch { PointerLook.Pressed => Feedback.Pressed, PointerLook.Hovered => Feedback.Hovered, _ => Feedback.None };
            feedbackScale = feedback switch { Feedback.Pressed => PressedScale, Feedback.Hovered => HoverLift, _ => 1f };
        }
        if (feedbackScale != 1f)
        {
            // The object and everything on it scale about its centre.
            var centre = Vector2.Transform(size / 2, world);
            extra *= Matrix3x2.CreateScale(feedbackScale, centre);
            world = _scene.WorldOf(o) * extra;
        }
        var m = world * _toScreen;
        var outerPerspective = _quads.Perspective;
        if (o.LocalEulerAngles.Y != 0 && !outerPerspective.On) BeginTurn(o, size, m, alpha);

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image:
                    SetClip(_scene.ClipOf(o));
                    float imageAlpha = o.GetComponent<Toggle>() is { IsOn: false } ? alpha * ToggleOffAlpha : alpha;
                    if (o.Bleed && !_quads.Perspective.On) DrawBleeding(image, size, m, imageAlpha);
                    else DrawImage(image, size, m, imageAlpha, feedback);
                    break;
                case Label label:
                    SetClip(_scene.ClipOf(o));
                    if (_disabledDepth > 0) DrawLabel(label, size, m, MathF.Min(1f, alpha / DisabledAlpha), DisabledCaptionColour);
                    else DrawLabel(label, size, m, alpha);
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], alpha, extra);
        // A light card or button under the pointer is outlined along its own shape (a picture has no edge to follow).
        if (feedback == Feedback.Hovered && o.GetComponent<Image>() is { Sprite: null } face && ButtonShades.IsLight(face.Color))
        {
            SetClip(_scene.ClipOf(o));
            DrawRing(face, size, m, -ButtonShades.HoverOutlineWidth, ButtonShades.HoverOutlineWidth, Premultiplied.From(ButtonShades.HoverOutlineColour, alpha));
        }
        if (button is { IsFocused: true, Interactable: true })
        {
            SetClip(_scene.ClipOf(o));
            DrawFocusRing(o.GetComponent<Image>(), size, m, alpha);
        }
        _quads.Perspective = outerPerspective;
        if (disabledHere) _disabledDepth--;
    }

    // Inside a control that cannot act now: its captions are drawn to be read all the same.
    private int _disabledDepth;

    private readonly PointerLooks _looks = new();

    /// <summary>
    /// Sets the look of every object with a feedback look of its own from where the pointer is now: before the
    /// window decides whether a still frame is drawn again, and before drawing.
    /// </summary>
    public void UpdateLooks(Scene scene) => _looks.Update(scene);

    /// <summary>
    /// An object turned in depth (a card in its flip): its edge, seen more the further it turns, is drawn at
    /// the axis behind it, and everything on it from now on is drawn in perspective about that axis.
    /// </summary>
    private void BeginTurn(UIObject o, Vector2 size, in Matrix3x2 m, float alpha)
    {
        float turn = o.LocalEulerAngles.Y * (MathF.PI / 180f);
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        float down = new Vector2(m.M21, m.M22).Length();
        var centre = Vector2.Transform(o.Pivot * size, m);
        // The side farther from the axis comes nearest the eye, by its width on screen (as it is before the
        // turn squashes it) times the sine.
        float across = o.LocalScale.Y == 0 ? 0 : down * MathF.Abs(o.LocalScale.X / o.LocalScale.Y);
        float reach = MathF.Max(o.Pivot.X, 1 - o.Pivot.X) * size.X * across;
        var turned = Perspective.Turning(centre, cos, sin, EyeDistance * size.Y * down, reach);
        if (o.GetComponent<Image>() is { } image)
        {
            SetClip(_scene.ClipOf(o));
            float axis = o.Pivot.X * size.X;
            float inset = MathF.Min(image.CornerRadius, size.Y / 4);
            // The edge stands on the axis, drawn smaller as the card is.
            var top = centre + (Vector2.Transform(new Vector2(axis, inset), m) - centre) * turned.AxisScale;
            var bottom = centre + (Vector2.Transform(new Vector2(axis, size.Y - inset), m) - centre) * turned.AxisScale;
            float half = MathF.Max(EdgeThickness * MathF.Abs(sin) * down / 2, 0.75f / _pixelsPerUnit);
            var thickness = new Vector2(half, 0);
            var side = image.Color with { R = (byte)(image.Color.R * EdgeDarken), G = (byte)(image.Color.G * EdgeDarken), B = (byte)(image.Color.B * EdgeDarken) };
            var edge = Premultiplied.From(side, alpha);
            _quads.Add(White, top - thickness, bottom - thickness, bottom + thickness, top + thickness, 0, 0, 1, 1, edge);
        }
        if (MathF.Abs(cos) < 1e-4f) return;
        _quads.Perspective = turned;
    }

    /// <summary>An image that reaches to the window's edges, as it was drawn, to be drawn again over the bars.</summary>
    private readonly record struct Bleeding(Image Image, Vector2 Size, Matrix3x2 M, float Alpha);

    private readonly List<Bleeding> _bleeding = new();

    /// <summary>
    /// An image whose edges lie on the canvas's edges, drawn with those edges moved out to the window's: the
    /// page's background runs on past the canvas in a window of another shape, with no seam where it ends.
    /// </summary>
    private void DrawBleeding(Image image, Vector2 size, in Matrix3x2 m, float alpha)
    {
        var from = _viewport.Offset;
        var to = _viewport.ToScreen(_viewport.Canvas);
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(size, m);
        // Only an object laid square on the screen (a page's layer, not a turned or mirrored one) can grow so.
        if (m.M12 != 0 || m.M21 != 0 || b.X <= a.X || b.Y <= a.Y)
        {
            DrawImage(image, size, m, alpha, Feedback.None);
            return;
        }
        const float onEdge = 1f;
        float x0 = MathF.Abs(a.X - from.X) < onEdge ? 0 : a.X, y0 = MathF.Abs(a.Y - from.Y) < onEdge ? 0 : a.Y;
        float x1 = MathF.Abs(b.X - to.X) < onEdge ? _windowSize.X : b.X, y1 = MathF.Abs(b.Y - to.Y) < onEdge ? _windowSize.Y : b.Y;
        var grown = Matrix3x2.CreateTranslation(x0, y0);
        var bleeding = new Bleeding(image, new Vector2(x1 - x0, y1 - y0), grown, alpha);
        DrawImage(image, bleeding.Size, grown, alpha, Feedback.None);
        if (x0 < a.X || y0 < a.Y || x1 > b.X || y1 > b.Y) _bleeding.Add(bleeding);
    }

    /// <summary>
    /// The bars beside or above and below the canvas, over anything that reaches past its edges: what lies
    /// off the canvas (a card waiting to slide in) is out of sight, as it is off a phone's screen. Over them,
    /// the images that reach to the window's edges are drawn again, in the order they were drawn, so the bars
    /// show the page's own background (and a dialog's shade) rather than a frame around it.
    /// </summary>
    private void DrawSurround()
    {
        var (w, h) = (_windowSize.X, _windowSize.Y);
        var from = _viewport.Offset;
        var to = _viewport.ToScreen(_viewport.Canvas);
        var c = Premultiplied.From(Surround, 1f);
        var screen = Matrix3x2.Identity;
        if (from.Y > 0) _quads.Add(White, screen, 0, 0, w, from.Y, 0, 0, 1, 1, c);
        if (to.Y < h) _quads.Add(White, screen, 0, to.Y, w, h, 0, 0, 1, 1, c);
        if (from.X > 0) _quads.Add(White, screen, 0, from.Y, from.X, to.Y, 0, 0, 1, 1, c);
        if (to.X < w) _quads.Add(White, screen, to.X, from.Y, w, to.Y, 0, 0, 1, 1, c);
        if (_bleeding.Count == 0) return;
        Span<Scissor> bars = stackalloc Scissor[4];
        int count = 0;
        if (from.Y > 0) Bar(bars, ref count, 0, 0, w, from.Y);
        if (to.Y < h) Bar(bars, ref count, 0, to.Y, w, h);
        if (from.X > 0) Bar(bars, ref count, 0, from.Y, from.X, to.Y);
        if (to.X < w) Bar(bars, ref count, to.X, from.Y, w, to.Y);
        for (int i = 0; i < count; i++)
        {
            _quads.Scissor = bars[i];
            foreach (var b in _bleeding) DrawImage(b.Image, b.Size, b.M, b.Alpha, Feedback.None);
        }
        _quads.Scissor = Scissor.None;
        _clip = null;
        _bleeding.Clear();
    }

    /// <summary>A bar's scissor, in whole pixels that take in the bar's edge pixels shared with the canvas.</summary>
    private static void Bar(Span<Scissor> bars, ref int count, float x0, float y0, float x1, float y1)
    {
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        bars[count++] = new Scissor(true, left, top, Math.Max(0, (int)MathF.Ceiling(x1) - left), Math.Max(0, (int)MathF.Ceiling(y1) - top));
    }

    /// <summary>
    /// An outline just outside the button, over it and what it carries, of the button's own shape: round
    /// around a circle, with corners that follow a rounded rectangle's.
    /// </summary>
    private void DrawFocusRing(Image? image, Vector2 size, in Matrix3x2 m, float alpha)
    {
        DrawRing(image, size, m, FocusRingGap - FocusRingEdge, FocusRingWidth + 2 * FocusRingEdge, Premultiplied.From(FocusRingEdgeColour, alpha));
        DrawRing(image, size, m, FocusRingGap, FocusRingWidth, Premultiplied.From(FocusRingColour, alpha));
    }

    /// <summary>
    /// Where a ring of a width at a gap outside an image's edge lies: its distance out from the edge, its
    /// outer size, the radius of its corners, and the ring texture it is cut from (its width in 64ths of that radius).
    /// </summary>
    private static (float Outer, float W, float H, float R, int SixtyFourths) RingOf(Image? image, Vector2 size, float gap, float width)
    {
        float outer = gap + width;
        float w = size.X + 2 * outer, h = size.Y + 2 * outer;
        float r = image?.Shape switch
        {
            ImageShape.Circle => MathF.Min(w, h) / 2,
            ImageShape.Rounded => image.CornerRadius + outer,
            _ => outer,
        };
        r = Math.Clamp(r, width, MathF.Min(w, h) / 2);
        return (outer, w, h, r, Math.Clamp((int)MathF.Round(width / r * 64), 1, 64));
    }

    /// <summary>A ring of a width at a gap outside the button's edge (an outline's ring is one made ahead of use).</summary>
    private void DrawRing(Image? image, Vector2 size, in Matrix3x2 m, float gap, float width, Premultiplied c, bool preparedAhead = false)
    {
        var (outer, w, h, r, sixtyFourths) = RingOf(image, size, gap, width);
        var ring = _rings.Get(sixtyFourths, preparedAhead);
        var shifted = Matrix3x2.CreateTranslation(-outer, -outer) * m;
        const float e = ShapeTexture.Edge, mid = ShapeTexture.Centre;
        Span<float> xs = [0, r, w - r, w];
        Span<float> ys = [0, r, h - r, h];
        Span<float> us = [e, mid, mid, 1 - e];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // The middle piece is the ring's empty inside.
                if (row == 1 && col == 1) continue;
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                _quads.Add(ring.Id, shifted, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], us[row], us[col + 1], us[row + 1], c);
            }
        }
    }

    private void SetClip(Vector4? canvasClip)
    {
        if (canvasClip == _clip) return;
        _clip = canvasClip;
        if (canvasClip is not { } c)
        {
            _quads.Scissor = Scissor.None;
            return;
        }
        var a = _viewport.ToScreen(new Vector2(c.X, c.Y));
        var b = _viewport.ToScreen(new Vector2(c.Z, c.W));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y);
        int x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        _quads.Scissor = new Scissor(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawImage(Image image, Vector2 size, in Matrix3x2 m, float alpha, Feedback feedback)
    {
        var colour = feedback switch
        {
            Feedback.Hovered => ButtonShades.Hovered(image.Color),
            Feedback.Pressed => ButtonShades.Pressed(image.Color),
            _ => image.Color,
        };
        var c = Premultiplied.From(colour, alpha);
        if (c.IsInvisible || size.X <= 0 || size.Y <= 0 || OutOfSight(size, m)) return;
        float fill = image.FillMethod == FillMethod.Horizontal ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;

        if (image.Sprite is { } sprite)
        {
            if (_sprites.Get(sprite.Name) is not { } texture) return;
            if (image.Tile is { } tile)
            {
                DrawTiled(sprite.Name, texture, size, tile, m, c);
                return;
            }
            float x0 = 0, y0 = 0, x1 = size.X, y1 = size.Y;
            if (image.PreserveAspect && texture.Width > 0 && texture.Height > 0)
            {
                float scale = MathF.Min(size.X / texture.Width, size.Y / texture.Height);
                float w = texture.Width * scale, h = texture.Height * scale;
                x0 = (size.X - w) / 2;
                y0 = (size.Y - h) / 2;
                x1 = x0 + w;
                y1 = y0 + h;
            }
            float shownWidth = (x1 - x0) * new Vector2(m.M11, m.M12).Length() * _pixelsPerUnit;
            float shownHeight = (y1 - y0) * new Vector2(m.M21, m.M22).Length() * _pixelsPerUnit;
            // A picture rendered at several sizes is drawn from the one made for the size it is shown at.
            string drawn = _sprites.Sharpest(sprite.Name, shownWidth, shownHeight);
            if (!ReferenceEquals(drawn, sprite.Name) && _sprites.Get(drawn) is { } sharper) texture = sharper;
            // Texels per framebuffer pixel along each side: at or below one the picture is not made smaller.
            float across = texture.Width / shownWidth;
            float down = texture.Height / shownHeight;
            _sprites.Filter(drawn, texture, minified: !(MathF.Max(across, down) <= SpriteCache.NotMinified));
            x1 = x0 + (x1 - x0) * fill;
            _quads.Add(texture.Id, m, x0, y0, x1, y1, 0, 0, fill, 1, c);
            return;
        }

        float width = size.X * fill;
        const float e = ShapeTexture.Edge;
        if (image.OutlineWidth > 0)
        {
            DrawRing(image, new Vector2(width, size.Y), m, -image.OutlineWidth, image.OutlineWidth, c, preparedAhead: true);
            return;
        }
        switch (image.Shape)
        {
            case ImageShape.Circle:
                _quads.Add(_shapes.Id, m, 0, 0, width, size.Y, e, e, e + (1 - 2 * e) * fill, 1 - e, c);
                break;
            case ImageShape.Rounded when image.CornerRadius > 0:
                NineSlice(m, width, size.Y, image.CornerRadius, c);
                break;
            default:
                // A plain rectangle is one colour: the 1 x 1 white texture gives the same pixels as the shape
                // texture's solid centre, without its filtering, which under software GL costs several times more.
                _quads.Add(White, m, 0, 0, width, size.Y, 0, 0, 1, 1, c);
                break;
        }
    }

    /// <summary>
    /// Whether a rectangle lies wholly outside the window or outside the clip in force, so that none of it
    /// would reach the screen: a page of a strip scrolled out of view, a page still sliding in from off the
    /// canvas. Its picture is then neither drawn nor loaded for it. Not judged in perspective (a turning
    /// card), where the corners move.
    /// </summary>
    private bool OutOfSight(Vector2 size, in Matrix3x2 m)
    {
        if (_quads.Perspective.On) return false;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(size.X, 0), m);
        var c = Vector2.Transform(size, m);
        var d = Vector2.Transform(new Vector2(0, size.Y), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float left = 0, top = 0, right = _windowSize.X, bottom = _windowSize.Y;
        if (_quads.Scissor is { On: true } s)
        {
            left = MathF.Max(left, s.X);
            top = MathF.Max(top, s.Y);
            right = MathF.Min(right, s.X + s.Width);
            bottom = MathF.Min(bottom, s.Y + s.Height);
        }
        return maxX <= left || minX >= right || maxY <= top || minY >= bottom;
    }

    /// <summary>
    /// A sprite repeated at its tile size over the rectangle, the tiles centred on it and those at the edges
    /// cut where the rectangle ends.
    /// </summary>
    private void DrawTiled(string name, Texture2D texture, Vector2 size, Vector2 tile, in Matrix3x2 m, Premultiplied c)
    {
        float onScreen = tile.X * new Vector2(m.M11, m.M12).Length() * _pixelsPerUnit;
        _sprites.Filter(name, texture, minified: texture.Width / onScreen > SpriteCache.NotMinified);
        int across = (int)MathF.Ceiling(size.X / tile.X), down = (int)MathF.Ceiling(size.Y / tile.Y);
        float left = (size.X - across * tile.X) / 2, top = (size.Y - down * tile.Y) / 2;
        for (int j = 0; j < down; j++)
        {
            float y0 = top + j * tile.Y, y1 = y0 + tile.Y;
            float cy0 = MathF.Max(y0, 0), cy1 = MathF.Min(y1, size.Y);
            if (cy1 <= cy0) continue;
            for (int i = 0; i < across; i++)
            {
                float x0 = left + i * tile.X, x1 = x0 + tile.X;
                float cx0 = MathF.Max(x0, 0), cx1 = MathF.Min(x1, size.X);
                if (cx1 <= cx0) continue;
                _quads.Add(texture.Id, m, cx0, cy0, cx1, cy1,
                    (cx0 - x0) / tile.X, (cy0 - y0) / tile.Y, (cx1 - x0) / tile.X, (cy1 - y0) / tile.Y, c);
            }
        }
    }

    /// <summary>The GL layer's 1 x 1 white texture.</summary>
    private static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>
    /// A rounded rectangle: the disc's quarters at the corners, its edges stretched between them, and the
    /// middle, which is one colour, from the white texture (drawn first: the pieces do not overlap, and the
    /// eight border pieces then share one texture).
    /// </summary>
    private void NineSlice(in Matrix3x2 m, float w, float h, float radius, Premultiplied c)
    {
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        const float e = ShapeTexture.Edge, mid = ShapeTexture.Centre;
        Span<float> xs = [0, r, w - r, w];
        Span<float> ys = [0, r, h - r, h];
        Span<float> us = [e, mid, mid, 1 - e];
        if (xs[2] - xs[1] > 0 && ys[2] - ys[1] > 0) _quads.Add(White, m, xs[1], ys[1], xs[2], ys[2], 0, 0, 1, 1, c);
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] - ys[row] <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || (row == 1 && col == 1)) continue;
                _quads.Add(_shapes.Id, m, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], us[row], us[col + 1], us[row + 1], c);
            }
        }
    }

    private void DrawLabel(Label label, Vector2 size, in Matrix3x2 m, float alpha, Rgba? colour = null)
    {
        if (label.Text.Length == 0) return;
        var c = Premultiplied.From(colour ?? label.Color, alpha);
        if (c.IsInvisible) return;
        var laid = _layouts.Get(label, size);
        var lines = laid.Lines;
        int count = lines.Lines.Count;
        if (count == 0) return;
        float fontSize = lines.FontSize;
        // The glyphs are rasterised at the size they appear: the label's vertical scale on screen.
        float emPixels = fontSize * new Vector2(m.M21, m.M22).Length() * _pixelsPerUnit;
        if (emPixels < 2f) return;
        var face = _faces.Of(label.Bold);
        var atlas = _atlases.Get(face, emPixels);
        float perAtlasPixel = fontSize / atlas.EmPixels;

        float blockHeight = (count - 1) * lines.LineHeight + fontSize;
        float top = label.VAlign switch
        {
            VAlign.Top => 0,
            VAlign.Bottom => size.Y - blockHeight,
            _ => (size.Y - blockHeight) / 2,
        };
        float baseline = top + fontSize * face.BaselineEm;
        for (int i = 0; i < count; i++)
        {
            float width = laid.Widths[i];
            float x = label.HAlign switch
            {
                HAlign.Left => 0,
                HAlign.Right => size.X - width,
                _ => (size.X - width) / 2,
            };
            DrawRun(lines.Lines[i], x, baseline + i * lines.LineHeight, fontSize, lines.LetterSpacing, perAtlasPixel, face, atlas, m, c);
        }
    }

    private void DrawRun(string text, float x, float baseline, float fontSize, float spacing, float k, FontFace face, FontAtlas atlas,
        in Matrix3x2 m, Premultiplied c)
    {
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            int index = GlyphSet.IndexOf(rune.Value);
            ref readonly var g = ref atlas.Glyph(index);
            if (!g.Blank)
            {
                // Each glyph starts on a whole framebuffer pixel, so its texels land on pixels one to one.
                var origin = Vector2.Transform(new Vector2(pen, baseline), m);
                var shift = Snap(origin) - origin;
                float x0 = pen + g.X * k, y0 = baseline + g.Y * k;
                float x1 = x0 + g.Width * k, y1 = y0 + g.Height * k;
                _quads.Add(atlas.TextureId,
                    Vector2.Transform(new Vector2(x0, y0), m) + shift,
                    Vector2.Transform(new Vector2(x0, y1), m) + shift,
                    Vector2.Transform(new Vector2(x1, y1), m) + shift,
                    Vector2.Transform(new Vector2(x1, y0), m) + shift,
                    g.U0, g.V0, g.U1, g.V1, c);
            }
            pen += face.AdvanceEm(index) * fontSize + spacing;
        }
    }

    private Vector2 Snap(Vector2 p) =>
        new(MathF.Round(p.X * _pixelsPerUnit) / _pixelsPerUnit, MathF.Round(p.Y * _pixelsPerUnit) / _pixelsPerUnit);

    public void Dispose()
    {
        _atlases.Dispose();
        _coverage.Dispose();
        _sprites.Dispose();
        _shapes.Dispose();
        _rings.Dispose();
    }
}
