/*
 * Drives text fields through a headless host and checks their text, caret, focus and refusals, and
 * which key presses still reach the page. Make builds a scene with two fields, a button and a
 * counting controller, and returns it as a World whose counters are fed by the button's and the
 * first field's events. The World's helpers queue one input and then run a frame, because input
 * takes effect only when a frame runs. Tests therefore act through the helpers first and assert
 * afterwards.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class TextFieldTests
{
    /// <summary>Counts the back key as a page controller would see it.</summary>
    private sealed class BackCounter : Controller
    {
        /// <summary>
        /// Goes up only in frames where the back key gets past the text field, so 0 after a press
        /// means the field kept it.
        /// </summary>
        public int Backs;
        public int Spaces;

        protected override void Update()
        {
            if (Engine.Input.BackKeyDown) Backs++;
            if (Engine.Input.GetKeyDown(Key.Space)) Spaces++;
        }
    }

    private sealed class World
    {
        public required HeadlessHost Host;
        public required TextField Name;
        public required TextField Other;
        public required Button Ok;
        public required BackCounter Counter;
        public int OkClicks;
        public int Accepted;
        public int Cancelled;
        public Engine Engine => Host.Engine;

        /// <summary>
        /// Taps the middle of the object: Z and W of the rectangle serve as its width and height,
        /// so half of each is added to the corner.
        /// </summary>
        public void Tap(UIObject o)
        {
            var r = Host.Scene.CanvasRect(o);
            Host.Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
        }

        /// <summary>
        /// Sends one character per frame, going by runes so that a character outside the basic
        /// plane is not split into two surrogates.
        /// </summary>
        public void Type(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                Host.Input.Type(TextInputEvent.Character(rune.Value));
                Host.Frame();
            }
        }

        public void Edit(TextEdit edit)
        {
            Host.Input.Type(new TextInputEvent(edit));
            Host.Frame();
        }
    }

    /// <summary>
    /// The button and the text field sit on the same object, while the label and the caret are its
    /// children, so their positions are relative to the field.
    /// </summary>
    private static TextField AddField(Scene scene, string name, float y, int maxLength)
    {
        var o = TestScene.Box(scene, name, 100, y, 600, 100);
        o.AddComponent(new Button());
        var text = TestScene.Box(scene, "Text", 0, 0, 600, 100, o).AddComponent(new Label { HAlign = HAlign.Left });
        var caret = TestScene.Box(scene, "Caret", 0, 0, 4, 60, o);
        return o.AddComponent(new TextField { MaxLength = maxLength, Placeholder = "Player 1", TextLabel = text, Caret = caret });
    }

    // Two fields and a button, keyboard navigation on the root; the drawable characters are those of the
    // game's fonts in miniature: ASCII and the Azerbaijani letters.
    private static World Make(int maxLength = 16)
    {
        var (host, scene) = TestScene.Empty();
        // The range takes 0x5F characters from 0x20, which is 0x20 to 0x7E; a character outside
        // this set, such as 漢, is refused when typed.
        host.Engine.DrawableCharacters = Enumerable.Range(0x20, 0x5F).Concat("əƏşŞçÇğĞıİöÖüÜ".Select(c => (int)c)).ToHashSet();
        scene.Root.AddComponent(new KeyboardNavigation());
        var name = AddField(scene, "Name", 100, maxLength);
        var other = AddField(scene, "Other", 300, maxLength);
        var ok = TestScene.Box(scene, "Ok", 100, 500, 300, 100).AddComponent(new Button());
        var counter = scene.AddController(scene.Create("Counter"), new BackCounter());
        var w = new World { Host = host, Name = name, Other = other, Ok = ok, Counter = counter };
        ok.AddListener(() => w.OkClicks++);
        name.Accepted += _ => w.Accepted++;
        name.Cancelled += _ => w.Cancelled++;
        // One frame is run so that the fields have updated, the placeholder included, before a
        // test looks at them.
        host.Frame();
        return w;
    }

    /// <summary>
    /// Step by step: "Aysel", then İ at the start gives "İAysel"; Backspace at the end gives
    /// "İAyse"; Left and Delete remove the e; Right at the end moves nothing; the last three
    /// characters give "İAysə ş", seven in all.
    /// </summary>
    [Fact]
    public void A_tap_gives_the_focus_and_typing_edits_at_the_caret()
    {
        var w = Make();
        Assert.Equal("Player 1", w.Name.TextLabel!.Text);
        w.Tap(w.Name.Object);
        Assert.Same(w.Name, w.Engine.Text.Focused);
        w.Type("Aysel");
        w.Edit(TextEdit.Home);
        w.Type("İ");
        w.Edit(TextEdit.End);
        w.Edit(TextEdit.Backspace);
        w.Host.Key(Key.Left);
        w.Edit(TextEdit.Delete);
        w.Host.Key(Key.Right);
        w.Type("ə ş");
        Assert.Equal("İAysə ş", w.Name.Text);
        Assert.Equal("İAysə ş", w.Name.TextLabel.Text);
        Assert.Equal(7, w.Name.CaretIndex);
        // The space typed into the field must not also count as a press of the Space key for the
        // page.
        Assert.Equal(0, w.Counter.Spaces);
    }

    [Theory]
    [InlineData("漢", 0x6F22)]       // no font draws it
    [InlineData("\u0001", 0x01)]     // a control character
    public void A_character_the_fonts_lack_is_refused_with_a_shake(string typed, int codePoint)
    {
        var w = Make();
        w.Tap(w.Name.Object);
        w.Type("ab");
        // Taken after "ab" is in and before the refusal, so the offsets below measure the shake
        // alone.
        double restX = w.Name.TextLabel!.Object.AnchoredX;
        w.Type(typed);
        Assert.Equal("ab", w.Name.Text);
        Assert.Equal(1, w.Name.RefusedCount);
        Assert.Equal(codePoint, w.Name.LastRefused);
        Assert.True(w.Name.IsShaking(w.Engine.Time));
        var offsets = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            w.Host.Frame();
            offsets.Add(w.Name.TextLabel.Object.AnchoredX - restX);
        }
        Assert.Contains(offsets, d => Math.Abs(d) > 2);
        // Ten frames of the shake have already passed, so waiting its full length again ends well
        // after it; the label must then be back at exactly its resting place.
        w.Host.Wait(TextField.ShakeSeconds);
        Assert.False(w.Name.IsShaking(w.Engine.Time));
        Assert.Equal(restX, w.Name.TextLabel.Object.AnchoredX);
    }

    [Fact]
    public void The_length_limit_holds_for_typing_and_pasting()
    {
        var w = Make(maxLength: 5);
        w.Tap(w.Name.Object);
        w.Type("abcdefg");
        Assert.Equal("abcde", w.Name.Text);
        Assert.Equal(2, w.Name.RefusedCount);
        // Removes a and b from the front, which leaves "cde" and room for just two of the pasted
        // characters.
        w.Edit(TextEdit.Home);
        w.Edit(TextEdit.Delete);
        w.Edit(TextEdit.Delete);
        w.Host.Input.Type(new TextInputEvent(TextEdit.Paste, Text: "x\ny漢zw"));
        w.Host.Frame();
        // The line break becomes a space; past the limit, and for the character no font has, nothing goes in.
        Assert.Equal("x cde", w.Name.Text);
        // Typing lost f and g; the paste puts in x and a space, then loses y, 漢, z and w.
        Assert.Equal(2 + 4, w.Name.RefusedCount);
    }

    [Fact]
    public void Enter_accepts_and_Escape_puts_the_text_back_without_leaving_the_page()
    {
        var w = Make();
        w.Name.SetText("Nigar");
        w.Tap(w.Name.Object);
        w.Type("!");
        w.Host.Key(Key.Enter);
        Assert.Equal(1, w.Accepted);
        // While a field has the focus, Enter belongs to it and must not press the button as well.
        Assert.Equal(0, w.OkClicks);
        w.Type("?");
        w.Host.Key(Key.Back);
        // Enter does not renew the text that Escape goes back to: it is "Nigar", as when the field
        // took the focus, not "Nigar!".
        Assert.Equal("Nigar", w.Name.Text);
        Assert.Equal(1, w.Cancelled);
        Assert.Null(w.Engine.Text.Focused);
        Assert.Equal(0, w.Counter.Backs);
        // With no field focused the back key is the page's again.
        w.Host.Key(Key.Back);
        Assert.Equal(1, w.Counter.Backs);
    }

    [Fact]
    public void A_key_held_while_the_field_gives_the_focus_up_stays_away_from_the_game()
    {
        var w = Make();
        w.Tap(w.Name.Object);
        // The key goes down and stays down: the field uses the press to give up its focus, and the
        // frames that follow must not show the page the same press as a new one.
        w.Host.Input.SetKey(Key.Back, true);
        w.Host.Frames(5);
        Assert.Null(w.Engine.Text.Focused);
        Assert.Equal(0, w.Counter.Backs);
        // The release needs a frame of its own before the next press can count as a new one.
        w.Host.Input.SetKey(Key.Back, false);
        w.Host.Frame();
        w.Host.Key(Key.Back);
        Assert.Equal(1, w.Counter.Backs);
    }

    [Fact]
    public void The_Tab_ring_moves_the_typing_focus_over_fields_and_buttons()
    {
        var w = Make();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            w.Host.Key(Key.Tab);
            seen.Add(w.Engine.Text.Focused?.Object.Name ?? "-");
        }
        // The third stop is the button, which holds no typing focus and so shows as "-"; the
        // fourth Tab comes round to the first field.
        Assert.Equal(["Name", "Other", "-", "Name"], seen);
        w.Type("a");
        Assert.Equal("a", w.Name.Text);
        Assert.Equal("", w.Other.Text);
        // A touch elsewhere takes the focus away; typing then reaches no field.
        w.Tap(w.Ok.Object);
        Assert.Null(w.Engine.Text.Focused);
        Assert.Equal(1, w.OkClicks);
        w.Type("b");
        Assert.Equal("a", w.Name.Text);
    }

    [Fact]
    public void The_caret_follows_the_insertion_point_and_hides_with_the_focus()
    {
        var w = Make();
        w.Name.SetText("abcd");
        w.Tap(w.Name.Object);
        var caret = w.Name.Caret!;
        Assert.True(caret.ActiveSelf);
        float atEnd = caret.AnchoredX;
        w.Host.Key(Key.Left);
        w.Host.Key(Key.Left);
        Assert.True(caret.AnchoredX < atEnd);
        // The caret stands after "ab", so its position is the width of those two letters at size
        // 36: 2 × 0.55 × 36 = 39.6, compared to one decimal.
        Assert.Equal(new ApproximateTextMeasurer().Measure("ab", 36, false).X, caret.AnchoredX, 1);
        w.Host.Key(Key.Back);
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void A_hidden_field_loses_the_focus()
    {
        var w = Make();
        w.Tap(w.Name.Object);
        w.Name.Object.SetActive(false);
        // The focus is checked only after a frame has run with the field hidden.
        w.Host.Frame();
        Assert.Null(w.Engine.Text.Focused);
        w.Host.Key(Key.Back);
        Assert.Equal(1, w.Counter.Backs);
    }
}
