using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The language the game's own texts are shown in, asked by every room that writes texts: English when the
/// stored "Language" is 1, Azerbaijani (the default) for any other value. The store is read when "Language"
/// is set in it, not each time the language is asked, so a room may ask every frame. Applying a language and
/// keeping it stays with <see cref="ChangeLanguage"/>; this only reads what it stored.
/// </summary>
public sealed class GameLanguage : Controller
{
    public const string Key = "Language";

    private IPreferences? _watched;
    private bool _english;

    /// <summary>The game's language object, which every scene of the game holds.</summary>
    public static GameLanguage Of(Scene? scene) =>
        scene?.FindController<GameLanguage>() ?? throw new InvalidOperationException("the scene has no GameLanguage controller");

    /// <summary>True while the texts are shown in English, false while in Azerbaijani.</summary>
    public bool English
    {
        get
        {
            // A room may ask while the scene is still being created, before this controller's creation.
            if (_watched == null) Watch();
            return _english;
        }
    }

    protected override void OnCreate()
    {
        if (_watched == null) Watch();
    }

    private void Watch()
    {
        _watched = Engine.Preferences;
        _watched.KeySet += key =>
        {
            if (key == Key) Read();
        };
        Read();
    }

    private void Read() => _english = _watched!.GetInt(Key, 0) == 1;
}
