using System.Text;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// A small notice over whatever page is shown while a store (the preferences, the word list) cannot be saved:
/// that progress is not being kept, and where, in the language shown. It goes once the saves succeed.
/// Nothing under it is covered from touches.
/// </summary>
public sealed class SaveNotice : Controller
{
    public UIObject _panel = null!;
    public Label _text = null!;

    private SaveProblem? _shown;
    private bool _shownEnglish;

    protected override void OnCreate() => _panel.SetActive(false);

    protected override void Update()
    {
        var problem = Engine.Preferences.SaveProblem ?? Engine.Writer.Problem;
        // As the other texts: 1 is English, any other stored value Azerbaijani.
        bool english = Engine.Preferences.GetInt("Language", 0) == 1;
        if (problem == _shown && english == _shownEnglish) return;
        _shown = problem;
        _shownEnglish = english;
        _panel.SetActive(problem != null);
        if (problem != null) _text.Text = Drawable(Text(problem, english));
    }

    /// <summary>The notice for a problem, in English or Azerbaijani.</summary>
    public static string Text(SaveProblem problem, bool english) => (problem.Kind, english) switch
    {
        (SaveProblemKind.NoSpace, true) => $"Progress cannot be saved: the disk holding {problem.Folder} is full. A save needs room for the old file and the new one.",
        (SaveProblemKind.NoSpace, false) => $"İrəliləyiş saxlanıla bilmir: {problem.Folder} qovluğunun diski doludur. Saxlamaq üçün köhnə və yeni fayla yer lazımdır.",
        (SaveProblemKind.NotWritable, true) => $"Progress cannot be saved: {problem.Folder} cannot be written to.",
        (SaveProblemKind.NotWritable, false) => $"İrəliləyiş saxlanıla bilmir: {problem.Folder} qovluğuna yazmaq olmur.",
        (SaveProblemKind.NoFolder, true) => "Progress cannot be saved: no folder was found to keep it in.",
        (SaveProblemKind.NoFolder, false) => "İrəliləyiş saxlanıla bilmir: onu saxlamaq üçün qovluq tapılmadı.",
        (_, true) => $"Progress cannot be saved in {problem.Folder}.",
        (_, false) => $"İrəliləyiş {problem.Folder} qovluğunda saxlanıla bilmir.",
    };

    /// <summary>A folder's name may hold letters the fonts lack: those are shown as "?".</summary>
    private string Drawable(string text)
    {
        if (Engine.DrawableCharacters is not { } drawable) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) sb.Append(drawable.Contains(rune.Value) || rune.Value == ' ' ? rune.ToString() : "?");
        return sb.ToString();
    }
}
