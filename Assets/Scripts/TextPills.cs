using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Pills that carry one line of text (whose turn it is, who asks first) fitted to their text: as wide as the
/// text and its padding, up to the width the scene gives them, shrinking about their centre. A long name still
/// has the scene's full width to fit into; a short one does not sit in a long empty bar.
/// </summary>
public sealed class TextPills : Controller
{
    /// <summary>The pills; each carries its text on a child label named "Text", stretched over it less the padding.</summary>
    public UIObject[] Pills = [];
    /// <summary>The room beside the text, both sides together.</summary>
    public float Padding = 64;

    private float[] _widest = [];
    private Label?[] _texts = [];
    private string?[] _fittedTo = [];

    protected override void OnCreate()
    {
        _widest = Pills.Select(p => p.SizeDelta.X).ToArray();
        _texts = Pills.Select(p => p.Find("Text")?.GetComponent<Label>()).ToArray();
        _fittedTo = new string?[Pills.Length];
    }

    protected override void Update()
    {
        for (int i = 0; i < Pills.Length; i++)
        {
            var pill = Pills[i];
            if (!pill.ShownInTree || _texts[i] is not { } text || text.Text == _fittedTo[i]) continue;
            _fittedTo[i] = text.Text;
            float width = MathF.Min(_widest[i], MathF.Ceiling(Engine.TextMeasurer.Measure(text.Text, text.FontSize, text.Bold).X) + Padding + 8);
            pill.SizeDelta = pill.SizeDelta with { X = width };
        }
    }
}
