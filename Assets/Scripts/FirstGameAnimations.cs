using System.Collections;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The intro: a moment after start the intro object grows, then the intro clip plays and the game manager
/// and the menu entrance are let loose. Until then the game manager handles no touch and no back key.
/// </summary>
public sealed class FirstGameAnimations : Controller
{
    public AnimationPlayer _animator = null!;
    public UIObject _rectTransform = null!;
    public GameManager _gameManager = null!;
    public GameAnimationsController _controller = null!;

    protected override void Start() => StartRoutine(FirstGame());

    public IEnumerator FirstGame()
    {
        yield return new WaitSeconds(0.7f);
        _rectTransform.AnimateScale(1.5f, 1f).OnComplete(() =>
        {
            _animator.Play("FirstGame");
            _gameManager.Enabled = true;
            _controller.Enabled = true;
        });
    }

    /// <summary>Hides the intro; the intro clip calls it at its end.</summary>
    public void UnEnable() => Object.SetActive(false);
}
