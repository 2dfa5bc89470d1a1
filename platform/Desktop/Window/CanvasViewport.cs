using System.Numerics;

namespace Casus.Desktop;

/// <summary>
/// Where the canvas sits in the window: scaled to fit, centred, with bars on the sides or at top and bottom. Screen units are the window's (logical) pixels.
/// </summary>
public readonly record struct CanvasViewport(Vector2 Canvas, float Scale, Vector2 Offset)
{
    public static CanvasViewport Fit(Vector2 canvas, float screenWidth, float screenHeight)
    {
        float scale = MathF.Max(1e-4f, MathF.Min(screenWidth / canvas.X, screenHeight / canvas.Y));
        // Whole-pixel offsets keep the canvas on the pixel grid, so text and edges stay sharp.
        var offset = new Vector2(MathF.Round((screenWidth - canvas.X * scale) / 2), MathF.Round((screenHeight - canvas.Y * scale) / 2));
        return new CanvasViewport(canvas, scale, offset);
    }

    public Matrix3x2 CanvasToScreen => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    public Vector2 ToCanvas(Vector2 screenPoint) => (screenPoint - Offset) / Scale;
}
