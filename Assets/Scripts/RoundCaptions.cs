using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Keeps the captions of the round's table buttons and dialogs, and the sound switch of the settings page,
/// in step with the stored language and the stored sound setting. It writes them when either changes (and
/// once at the start), so a language pick shows on these captions in the same frame as on the others.
/// </summary>
public sealed class RoundCaptions : Controller
{
    // The scene fills in every reference.
    public Label _sound = null!;
    public Toggle _soundSwitch = null!;
    public UIObject _soundKnob = null!;
    public Label _seeMyCard = null!;
    public Label _showSpies = null!;
    public Label _revealQuestion = null!;
    public Label _revealYes = null!;
    public Label _revealCancel = null!;
    public Label _pickQuestion = null!;
    public Label _pickShow = null!;
    public Label _pickCancel = null!;

    /// <summary>How far the switch's knob sits from the middle of its track, to the right when on.</summary>
    public float KnobTravel = 36;

    private RoundTexts? _written;
    private GameLanguage? _language;
    private int _soundShown = -1;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var texts = RoundTexts.For((_language ??= GameLanguage.Of(Engine.Scene)).English);
        if (!ReferenceEquals(texts, _written))
        {
            _written = texts;
            _sound.Text = texts.Sound;
            _seeMyCard.Text = texts.SeeMyCard;
            _showSpies.Text = texts.ShowSpies;
            _revealQuestion.Text = texts.RevealConfirm;
            _revealYes.Text = texts.RevealYes;
            _revealCancel.Text = texts.Cancel;
            _pickQuestion.Text = texts.WhichPlayer;
            _pickShow.Text = texts.ShowMyCard;
            _pickCancel.Text = texts.Cancel;
        }
        int sound = Engine.Preferences.GetInt(RoundTable.SoundKey, 1) != 0 ? 1 : 0;
        if (sound != _soundShown)
        {
            _soundShown = sound;
            _soundSwitch.IsOn = sound == 1;
            _soundKnob.AnchoredPosition = new System.Numerics.Vector2(sound == 1 ? KnobTravel : -KnobTravel, 0);
        }
    }
}
