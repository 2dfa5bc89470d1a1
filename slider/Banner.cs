using Casus.Platform;

namespace Casus.Game;

/// <summary>One information page as the scene describes it: its link, heading, text and picture.</summary>
public sealed class Banner
{
    /// <summary>Name of the page in the scene; nothing reads it.</summary>
    public string Name = "";

    /// <summary>Link opened in the browser when the page is tapped; empty: the page ignores taps.</summary>
    public string Url = "";

    /// <summary>Heading, shown in the first text label of the page.</summary>
    public string Head = "";

    /// <summary>Page text, shown in the second text label.</summary>
    public string Tag = "";

    /// <summary>Picture shown by the page button's own image.</summary>
    public Sprite? Sprite;
}
