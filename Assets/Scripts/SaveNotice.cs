using System.Text;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// A small notice over whatever page is shown while a store (the preferences, the word list) cannot be saved:
/// that the settings and word pools are not being kept, and where, in the language shown. It goes once the
/// saves succeed. Nothing under it is covered from touches.
/// </summary>
public sealed class SaveNotice : Controller
{
    public UIObject _panel = null!;
    public Label _text = null!;

    private SaveProblem? _shown;
    private bool _shownEnglish;
    private GameLanguage? _language;

    protected override void OnCreate() => _panel.SetActive(false);

    protected override void Update()
    {
        var problem = Engine.Preferences.SaveProblem ?? Engine.Writer.Problem;
        bool english = (_language ??= GameLanguage.Of(Engine.Scene)).English;
        if (problem == _shown && english == _shownEnglish) return;
        _shown = problem;
        _shownEnglish = english;
        _panel.SetActive(problem != null);
        if (problem != null) _text.Text = Drawable(Text(problem, english));
    }

    /// <summary>The most characters of the folder's path the notice shows: with more, it would not keep to its two lines.</summary>
    public const int FolderCharacters = 32;

    /// <summary>The notice for a problem, in English or Azerbaijani.</summary>
    public static string Text(SaveProblem problem, bool english)
    {
        var t = SaveNoticeTexts.For(english);
        var text = problem.Kind switch
        {
            SaveProblemKind.NoSpace => t.NoSpace,
            SaveProblemKind.NotWritable => t.NotWritable,
            SaveProblemKind.NoFolder => t.NoFolder,
            _ => t.Other,
        };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, ShownPath.Of(problem.Folder, FolderCharacters));
    }

    /// <summary>A folder's name may hold letters the fonts lack: those are shown as "?".</summary>
    private string Drawable(string text)
    {
        if (Engine.DrawableCharacters is not { } drawable) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) sb.Append(drawable.Contains(rune.Value) || rune.Value is ' ' or '\n' ? rune.ToString() : "?");
        return sb.ToString();
    }
}
