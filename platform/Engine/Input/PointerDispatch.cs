using System.Numerics;

namespace Casus.Platform;

/// <summary>
/// The scene's event system: where the frame's raw input becomes what the game sees. The engine owns one
/// and runs it in the input phase of every frame, before any controller steps:
/// <list type="number">
/// <item>Keys: a focused text field takes its typing and the keys it needs first (<see cref="TextInput"/>);
/// then the scene's <see cref="KeyboardNavigation"/> may turn a key that went down into a touch at the point
/// it names (down in this frame, up in the next), so a key press reaches the game as the tap a finger would
/// make there. A real touch that begins takes the keyboard focus away.</item>
/// <item>The input model (<see cref="Input"/>) takes the frame's state and its queued pointer edges.</item>
/// <item>Pointer: the button under the pointer is hovered; a touch that begins on an interactable button
/// presses it (and tells the text input, which gives up its focus to a touch elsewhere); the touch ending
/// on the same button, still interactable and shown, is the click. This is where a tap becomes a click. A scroll view that turns the touch into a drag cancels the press
/// (<see cref="CancelPress"/>), so its release clicks nothing.</item>
/// </list>
/// Without an event system (<see cref="Engine.HasEventSystem"/> false) no key becomes a touch, nothing is
/// hovered, pressed or clicked, and <see cref="IsOverObjectTagged"/> answers false.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Engine _engine;
    private readonly List<Button> _buttons = new();
    private readonly List<KeyboardNavigation> _keyboards = new();
    private readonly HashSet<Key> _keysDown = new();
    private Vector2? _keyTouchEnd;
    private Button? _pressed;
    // The change count at which the lists of shown keyboard navigations and buttons were taken: what is
    // shown moves the count, so while it stands the lists stand too (a still frame walks no tree for them).
    private long _keyboardsAt = -1, _buttonsAt = -1;

    internal PointerDispatch(Engine engine) => _engine = engine;

    /// <summary>The scene's keyboard navigation: the first one on a shown object.</summary>
    public KeyboardNavigation? Keyboard
    {
        get
        {
            if (_engine.Scene is not { } scene) return null;
            if (_keyboardsAt != scene.Changes)
            {
                _keyboards.Clear();
                scene.Root.CollectShown(_keyboards);
                _keyboardsAt = scene.Changes;
            }
            return _keyboards.Count > 0 ? _keyboards[0] : null;
        }
    }

    /// <summary>
    /// Whether a UI object with the tag lies under the canvas point (hidden objects and objects that take no
    /// touches never do); false without an event system or a scene.
    /// </summary>
    public bool IsOverObjectTagged(Vector2 point, string tag) =>
        _engine.HasEventSystem && _engine.Scene is { } scene && scene.HitsTagged(point, tag);

    /// <summary>The input phase of a frame: keys, then the input model, then the pointer.</summary>
    internal void Run(InputState state)
    {
        var keyboard = Keyboard;
        var keyboardFocus = keyboard?.Focused;
        _engine.Input.Update(WithKeyboardTouch(_engine.Text.Take(state)));
        _engine.Text.FollowKeyboard(keyboardFocus, keyboard?.Focused);
        DispatchPointer();
    }

    /// <summary>
    /// Forgets the button the current touch pressed, so that its release clicks nothing: a scroll view calls
    /// this once the touch has turned into a drag.
    /// </summary>
    internal void CancelPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
    }

    /// <summary>Forgets a key's touch still to be lifted, as after the app returns from the background.</summary>
    internal void Reset() => _keyTouchEnd = null;

    private InputState WithKeyboardTouch(InputState state)
    {
        var input = _engine.Input;
        if (_keyTouchEnd is { } end)
        {
            _keyTouchEnd = null;
            return state with { PointerDown = false, PointerPosition = end, PointerInside = true, PointerPresses = 0, PointerReleases = 0 };
        }
        var held = input.HeldKeys;
        bool touchBegins = state.PressBegan(input.PointerHeld);
        bool realTouch = touchBegins || state.PointerDown || input.PointerBusy;
        if (!_engine.HasEventSystem || Keyboard is not { } keyboard) return state;
        if (touchBegins && !input.PointerHeld) keyboard.SetFocus(null);
        _keysDown.Clear();
        // Enumerating the set through its interface would allocate, every frame; most frames hold no key.
        if (state.KeysDown.Count > 0)
        {
            foreach (var k in state.KeysDown)
            {
                if (!held.Contains(k)) _keysDown.Add(k);
            }
        }
        var scene = _engine.Scene!;
        // The frame laid the scene out before its input; a field's typing handled just now (an accepted
        // text) may have changed it, and only then is it laid out again here.
        scene.UpdateLayout();
        if (_keysDown.Count == 0)
        {
            if (keyboard.Focused != null) keyboard.DropStaleFocus(scene);
            return state;
        }
        if (keyboard.OnKeysDown(scene, _keysDown, state.KeysDown, touchFree: !realTouch) is not { } at) return state;
        _keyTouchEnd = at;
        return state with { PointerDown = true, PointerPosition = at, PointerInside = true, PointerPresses = 0, PointerReleases = 0 };
    }

    private void DispatchPointer()
    {
        var scene = _engine.Scene!;
        var input = _engine.Input;
        bool eventSystem = _engine.HasEventSystem;
        // Laid out again only when a key moved something (a focus, a page).
        scene.UpdateLayout();
        Button? hovered = null;
        if (input.PointerPosition is { } p && eventSystem) hovered = scene.ButtonAtLaidOut(p);
        if (_buttonsAt != scene.Changes)
        {
            _buttons.Clear();
            scene.Root.CollectShown(_buttons);
            _buttonsAt = scene.Changes;
        }
        foreach (var b in _buttons) b.IsHovered = b == hovered && b.Interactable;
        if (input.TouchCount == 0 || !eventSystem) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            _pressed = scene.ButtonAtLaidOut(touch.Position);
            _engine.Text.TouchBegan(_pressed);
            if (_pressed is { Interactable: false }) _pressed = null;
            if (_pressed != null) _pressed.IsPressed = true;
        }
        else if (touch.Phase == TouchPhase.Ended && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            var released = scene.ButtonAtLaidOut(touch.Position);
            if (released == pressed && pressed.Interactable && pressed.Object.ShownInTree)
            {
                _engine.Text.Clicked(pressed);
                pressed.Click(_engine);
            }
        }
    }
}
