using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>A colour with its alpha already multiplied into red, green and blue, as the blend mode expects.</summary>
internal readonly record struct Premultiplied(byte R, byte G, byte B, byte A)
{
    public static Premultiplied From(Rgba c, float alpha)
    {
        float a = Math.Clamp(c.A / 255f * alpha, 0f, 1f);
        return new Premultiplied((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(255 * a));
    }

    public bool IsInvisible => A == 0;
}

/// <summary>A scissor rectangle in screen units, or none.</summary>
internal readonly record struct Scissor(bool On, int X, int Y, int Width, int Height)
{
    public static readonly Scissor None = default;
}

/// <summary>
/// A turn in depth about a vertical axis, seen from in front: a point's distance from the axis on screen
/// (already foreshortened by the cosine of the angle) tells how far it lies behind or before the screen,
/// and it is drawn nearer to or farther from the axis's centre by the ratio of the eye's distance to its own.
/// The half that turns towards the viewer would grow, the other shrink; the whole is drawn smaller by as much
/// as its nearest point (<see cref="Nearest"/>, at or before the screen) would grow, so that nothing of it
/// reaches past where the flat card lies: the card sinks back a little as it turns, and its near corners stay
/// below whatever sits above it.
/// </summary>
internal readonly record struct Perspective(bool On, Vector2 Centre, float Cos, float Sin, float EyeDistance, float Nearest = 0)
{
    public static readonly Perspective None = default;

    /// <summary>
    /// A turn of an object whose farthest point from the axis lies <paramref name="reach"/> from it on screen
    /// (as it was before the turn): that point comes nearest the eye, and nothing of the object is drawn larger
    /// than it lies flat.
    /// </summary>
    public static Perspective Turning(Vector2 centre, float cos, float sin, float eyeDistance, float reach) =>
        new(true, centre, cos, sin, eyeDistance, -reach * MathF.Abs(sin));

    /// <summary>How much a point on the axis is drawn smaller: the scale of the nearest point's growth undone.</summary>
    public float AxisScale => (EyeDistance + Nearest) / EyeDistance;

    public Vector2 Project(Vector2 p)
    {
        var d = p - Centre;
        float depth = d.X / Cos * Sin;
        float f = (EyeDistance + Nearest) / MathF.Max(EyeDistance * 0.05f, EyeDistance + depth);
        return Centre + d * f;
    }
}

/// <summary>
/// The only place that feeds vertices to the GL batch: textured quads with four arbitrary corners, so
/// every transform of the scene (scale, squash of a turning card, rotation) is drawn exactly.
/// <para>
/// Quads are queued in drawing order and sent at <see cref="Flush"/> in runs of one texture and one
/// scissor, each run one draw call. A quad joins the latest earlier run of its texture and scissor when
/// nothing queued since that run covers any of its bounding box: blending makes order matter only where
/// quads overlap, so the picture is the same as drawing in queue order, with fewer texture changes
/// (a label's glyphs join the glyphs of the label before it across the buttons between them).
/// </para>
/// Holds its buffers from frame to frame; queuing and flushing allocate nothing once they have grown.
/// </summary>
internal sealed class QuadQueue
{
    /// <summary>How many runs back a quad looks for one to join.</summary>
    private const int LookBack = 32;

    private struct Quad
    {
        public uint Texture;
        public Vector2 Tl, Bl, Br, Tr;
        public float U0, V0, U1, V1;
        public Premultiplied Colour;
        public Scissor Scissor;
        public Vector4 Bounds;
        public int Next;

        /// <summary>Whether two quads put the same pixels in the same places (where they were queued aside).</summary>
        public readonly bool DrawsAs(in Quad o) =>
            Texture == o.Texture && Tl == o.Tl && Bl == o.Bl && Br == o.Br && Tr == o.Tr && U0 == o.U0 && V0 == o.V0 && U1 == o.U1 && V1 == o.V1
            && Colour == o.Colour && Scissor == o.Scissor;
    }

    private struct Run
    {
        public uint Texture;
        public Scissor Scissor;
        public Vector4 Bounds;
        public int First, Last;
    }

    private Quad[] _quads = new Quad[1024];
    // The quads of the frame sent last, in the order they were queued.
    private Quad[] _sent = new Quad[1024];
    private int _sentCount;
    private Run[] _runs = new Run[64];
    private int _quadCount, _runCount;

    /// <summary>The scissor of the quads queued from now on.</summary>
    public Scissor Scissor { get; set; }

    /// <summary>The turn in depth the corners of the quads queued from now on are projected through.</summary>
    public Perspective Perspective { get; set; }

    /// <summary>Draws the runs of the textures it has registered (the font atlases of one channel); none when null.</summary>
    public CoverageShader? Coverage { get; init; }

    /// <summary>Draw calls (runs) sent by the last <see cref="Flush"/>.</summary>
    public int LastRuns { get; private set; }

    /// <summary>A local rectangle mapped through a transform, with a texture rectangle (uv from the top-left).</summary>
    public void Add(uint texture, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        var tl = Vector2.Transform(new Vector2(x0, y0), m);
        var bl = Vector2.Transform(new Vector2(x0, y1), m);
        var br = Vector2.Transform(new Vector2(x1, y1), m);
        var tr = Vector2.Transform(new Vector2(x1, y0), m);
        Add(texture, tl, bl, br, tr, u0, v0, u1, v1, c);
    }

    /// <summary>A quad by its corners in screen units: top-left, bottom-left, bottom-right, top-right.</summary>
    public void Add(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        if (Perspective.On)
        {
            AddTurned(texture, tl, bl, br, tr, u0, v0, u1, v1, c);
            return;
        }
        Queue(texture, tl, bl, br, tr, u0, v0, u1, v1, c);
    }

    /// <summary>
    /// A quad under the turn in depth. A large one is cut into pieces first: each piece is drawn as two
    /// flat-mapped triangles, and a picture across one big trapezoid would bend along its diagonal.
    /// </summary>
    private void AddTurned(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        var p = Perspective;
        float extent = MathF.Max(Vector2.Distance(tl, br), Vector2.Distance(bl, tr));
        int n = extent > 96 ? 4 : 1;
        for (int j = 0; j < n; j++)
        {
            float b0 = j / (float)n, b1 = (j + 1) / (float)n;
            for (int i = 0; i < n; i++)
            {
                float a0 = i / (float)n, a1 = (i + 1) / (float)n;
                Queue(texture,
                    p.Project(Bilinear(tl, bl, br, tr, a0, b0)), p.Project(Bilinear(tl, bl, br, tr, a0, b1)),
                    p.Project(Bilinear(tl, bl, br, tr, a1, b1)), p.Project(Bilinear(tl, bl, br, tr, a1, b0)),
                    u0 + (u1 - u0) * a0, v0 + (v1 - v0) * b0, u0 + (u1 - u0) * a1, v0 + (v1 - v0) * b1, c);
            }
        }
    }

    // A point of a quad by its fractions across (from the left edge) and down (from the top edge).
    private static Vector2 Bilinear(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float across, float down) =>
        Vector2.Lerp(Vector2.Lerp(tl, tr, across), Vector2.Lerp(bl, br, across), down);

    private void Queue(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        var min = Vector2.Min(Vector2.Min(tl, bl), Vector2.Min(br, tr));
        var max = Vector2.Max(Vector2.Max(tl, bl), Vector2.Max(br, tr));
        // A quad squashed to a line or a point (a card edge-on, a drop-down folded shut) covers no pixel.
        if (!(max.X > min.X && max.Y > min.Y)) return;
        var bounds = new Vector4(min, max.X, max.Y);
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        int index = _quadCount++;
        _quads[index] = new Quad
        {
            Texture = texture, Tl = tl, Bl = bl, Br = br, Tr = tr, U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Colour = c, Scissor = Scissor, Bounds = bounds, Next = -1,
        };

        int join = -1;
        for (int r = _runCount - 1; r >= Math.Max(0, _runCount - LookBack); r--)
        {
            ref var run = ref _runs[r];
            if (run.Texture == texture && run.Scissor == Scissor)
            {
                join = r;
                break;
            }
            if (Covers(r, bounds)) break;
        }
        if (join < 0)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            join = _runCount++;
            _runs[join] = new Run { Texture = texture, Scissor = Scissor, Bounds = bounds, First = index, Last = index };
            return;
        }
        ref var target = ref _runs[join];
        _quads[target.Last].Next = index;
        target.Last = index;
        target.Bounds = new Vector4(MathF.Min(target.Bounds.X, min.X), MathF.Min(target.Bounds.Y, min.Y),
            MathF.Max(target.Bounds.Z, max.X), MathF.Max(target.Bounds.W, max.Y));
    }

    /// <summary>Whether any quad of a run touches a bounding box (edges that meet count as touching).</summary>
    private bool Covers(int run, Vector4 b)
    {
        if (!Touch(_runs[run].Bounds, b)) return false;
        for (int q = _runs[run].First; q >= 0; q = _quads[q].Next)
        {
            if (Touch(_quads[q].Bounds, b)) return true;
        }
        return false;
    }

    private static bool Touch(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    /// <summary>
    /// Where the queued frame differs from the frame sent last, in screen units: the bounds of every quad that is
    /// not the same at its place in the order, as it was and as it is. Outside them each pixel is covered by the
    /// same quads in the same order as before, so it comes out the same. False when nothing differs.
    /// </summary>
    public bool Changed(out Vector4 area)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(in Vector4 b)
        {
            x0 = MathF.Min(x0, b.X);
            y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.Z);
            y1 = MathF.Max(y1, b.W);
        }
        int both = Math.Min(_quadCount, _sentCount);
        for (int i = 0; i < both; i++)
        {
            if (_quads[i].DrawsAs(in _sent[i])) continue;
            Take(in _quads[i].Bounds);
            Take(in _sent[i].Bounds);
        }
        for (int i = both; i < _quadCount; i++) Take(in _quads[i].Bounds);
        for (int i = both; i < _sentCount; i++) Take(in _sent[i].Bounds);
        area = new Vector4(x0, y0, x1, y1);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>Sends every queued quad, run by run, each under its scissor, and empties the queue.</summary>
    /// <param name="only">When on: nothing is drawn outside it (the part of the window drawn again).</param>
    public void Flush(Scissor only = default)
    {
        var scissor = Scissor.None;
        bool coverage = false;
        KeepAsSent();
        for (int r = 0; r < _runCount; r++)
        {
            ref readonly var run = ref _runs[r];
            var within = only.On ? Within(run.Scissor, only) : run.Scissor;
            if (within.On && (within.Width <= 0 || within.Height <= 0)) continue;
            bool drawsCoverage = Coverage?.Draws(run.Texture) == true;
            if (drawsCoverage != coverage)
            {
                // Changing shader sends what is batched so far, as a change of texture would.
                if (drawsCoverage) Coverage!.Begin();
                else Coverage!.End();
                coverage = drawsCoverage;
            }
            if (within != scissor)
            {
                if (scissor.On) Raylib.EndScissorMode();
                scissor = within;
                if (scissor.On) Raylib.BeginScissorMode(scissor.X, scissor.Y, scissor.Width, scissor.Height);
            }
            for (int q = run.First; q >= 0; q = _quads[q].Next) Send(in _quads[q]);
        }
        if (scissor.On) Raylib.EndScissorMode();
        if (coverage) Coverage!.End();
        LastRuns = _runCount;
        Clear();
    }

    /// <summary>The part of a scissor (or of the whole window, for none) inside another.</summary>
    private static Scissor Within(Scissor s, Scissor only)
    {
        if (!s.On) return only;
        int x0 = Math.Max(s.X, only.X), y0 = Math.Max(s.Y, only.Y);
        int x1 = Math.Min(s.X + s.Width, only.X + only.Width), y1 = Math.Min(s.Y + s.Height, only.Y + only.Height);
        return new Scissor(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The queued quads become the frame the next is held against (<see cref="Flush"/> does it as it sends them).</summary>
    internal void KeepAsSent()
    {
        if (_sent.Length < _quadCount) _sent = new Quad[_quads.Length];
        Array.Copy(_quads, _sent, _quadCount);
        _sentCount = _quadCount;
    }

    /// <summary>Empties the queue without sending it.</summary>
    internal void Clear()
    {
        _quadCount = 0;
        _runCount = 0;
        Scissor = Scissor.None;
        Perspective = Perspective.None;
    }

    /// <summary>The queued quads, numbered in the order they were added, run by run as <see cref="Flush"/> would send them.</summary>
    internal List<List<int>> Runs()
    {
        var runs = new List<List<int>>();
        for (int r = 0; r < _runCount; r++)
        {
            var quads = new List<int>();
            for (int q = _runs[r].First; q >= 0; q = _quads[q].Next) quads.Add(q);
            runs.Add(quads);
        }
        return runs;
    }

    private static void Send(in Quad q)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
        Rlgl.TexCoord2f(q.U0, q.V0);
        Rlgl.Vertex2f(q.Tl.X, q.Tl.Y);
        Rlgl.TexCoord2f(q.U0, q.V1);
        Rlgl.Vertex2f(q.Bl.X, q.Bl.Y);
        Rlgl.TexCoord2f(q.U1, q.V1);
        Rlgl.Vertex2f(q.Br.X, q.Br.Y);
        Rlgl.TexCoord2f(q.U1, q.V0);
        Rlgl.Vertex2f(q.Tr.X, q.Tr.Y);
        Rlgl.End();
    }
}
