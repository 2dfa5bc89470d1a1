using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The players' names: a names page with one field per player of the players setting, each showing
/// "Player N" / "Oyunçu N" until a name is typed. Names are kept under <see cref="StoreKey"/> for all
/// <see cref="SettingBounds.MaxPlayers"/> seats, so a name stays when the count goes down and comes back with
/// it. Two fields holding the same name (letter case aside) are both marked; that is allowed.
/// </summary>
public sealed class PlayerNames : Controller
{
    public const string StoreKey = "PlayerNames";
    public const int MaxNameLength = 16;

    // Names are written as typed (no \u escapes for letters such as ə), as a plain JSON array of strings.
    private static readonly JsonWriterOptions StoreOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The scene fills in every reference.
    public GameManager _manager = null!;
    public Label NamesCaption = null!;
    public UIObject NamesPage = null!;
    public Label Heading = null!;
    public UIObject Grid = null!;
    public UIObject FieldTemplate = null!;
    public Label Note = null!;
    /// <summary>A sample of the mark beside the note on marked names, so it shows what "marked" means.</summary>
    public UIObject NoteMark = null!;
    /// <summary>The note's distance below the last row of shown fields.</summary>
    public float NoteGap = 28;
    /// <summary>The room kept under the fields and the note in a wide window.</summary>
    public float BottomMargin = 64;

    /// <summary>The name of every seat, "" where none is given; always <see cref="SettingBounds.MaxPlayers"/> long.</summary>
    internal string[] _names = new string[SettingBounds.MaxPlayers];
    private readonly List<TextField> _fields = new();
    private readonly List<UIObject> _marks = new();
    private GameLanguage? _language;
    private bool? _shownEnglish;

    private bool English => (_language ??= GameLanguage.Of(Engine.Scene)).English;

    /// <summary>Creation: the stored names.</summary>
    protected override void OnCreate() => ReadNames();

    // One field per seat, made when the page first opens: until then they would only add to every frame's layout.
    private void MakeFields()
    {
        if (_fields.Count > 0) return;
        for (int i = 0; i < SettingBounds.MaxPlayers; i++)
        {
            var o = Engine.Scene!.Instantiate(FieldTemplate, Grid);
            o.Name = "Name" + (i + 1).ToString(CultureInfo.InvariantCulture);
            o.SetActive(true);
            var field = o.GetComponent<TextField>()!;
            field.MaxLength = MaxNameLength;
            field.SetText(_names[i]);
            int seat = i;
            field.Changed += f => NameChanged(seat, f.Text);
            field.Accepted += _ =>
            {
                TrimNames();
                FocusNext(seat);
            };
            _fields.Add(field);
            _marks.Add(o.Find("Same")!);
            field.Placeholder = PlaceholderOf(i + 1, English);
        }
    }

    protected override void Update()
    {
        if (English != _shownEnglish)
        {
            _shownEnglish = English;
            WriteTexts();
        }
        if (NamesPage.ShownInTree)
        {
            PlaceNote();
            if (Engine.Input.BackKeyDown) Close();
        }
    }

    /// <summary>
    /// The note just under the last row of fields, where the eye is, in the arrangement shown. In a wide
    /// window the fields and the note stand in the middle of the room under the heading, not in a strip along
    /// its top with the rest of the window empty.
    /// </summary>
    private void PlaceNote()
    {
        if (Grid.GetComponent<GridLayout>() is not { } grid || Object.Scene is not { } scene) return;
        int perLine = Math.Max(1, grid.ConstraintCount);
        int shown = Math.Max(1, Math.Min(_manager.PlayerCount, _fields.Count));
        int rows = (shown + perLine - 1) / perLine;
        float fields = rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y;
        bool wide = scene.Arrangement == Arrangement.Wide;
        float top = Grid.Arrangements is { } both ? (wide ? both.Wide : both.Tall).Position.Y : Grid.AnchoredPosition.Y;
        if (wide)
        {
            float room = scene.CanvasRect(scene.Root).W - top - BottomMargin;
            float block = fields + NoteGap + Note.Object.SizeDelta.Y;
            top += MathF.Max(0, MathF.Round((room - block) / 2));
        }
        if (Grid.AnchoredPosition.Y != top) Grid.AnchoredPosition = Grid.AnchoredPosition with { Y = top };
        float y = top + fields + NoteGap;
        if (Note.Object.AnchoredPosition.Y != y) Note.Object.AnchoredPosition = Note.Object.AnchoredPosition with { Y = y };
    }

    /// <summary>
    /// The name shown for a player (1 to 16): the name typed for that seat, trimmed, or null when none is.
    /// </summary>
    public string? NameOf(int player) =>
        player >= 1 && player <= _names.Length && _names[player - 1].Trim() is { Length: > 0 } name ? name : null;

    /// <summary>Opens the names page with a field for each player of the players setting.</summary>
    public void Open()
    {
        MakeFields();
        TrimNames();
        for (int i = 0; i < _fields.Count; i++) _fields[i].Object.SetActive(i < _manager.PlayerCount);
        MarkSameNames();
        PlaceNote();
        _manager.ChangePage(NamesPage);
    }

    /// <summary>Back to the settings page.</summary>
    public void Close()
    {
        Engine.Text.Focus(null);
        TrimNames();
        _manager.GoSettings();
    }

    private void NameChanged(int seat, string text)
    {
        _names[seat] = text;
        Engine.Preferences.SetString(StoreKey, ToStored(_names));
        MarkSameNames();
    }

    /// <summary>
    /// Spaces around a name go once it is accepted or the page is left: a field of spaces only shows its
    /// seat's placeholder again, as the game goes by the seat's number for it anyway.
    /// </summary>
    private void TrimNames()
    {
        bool changed = false;
        for (int i = 0; i < _names.Length; i++)
        {
            var trimmed = _names[i].Trim();
            if (trimmed == _names[i]) continue;
            _names[i] = trimmed;
            if (i < _fields.Count) _fields[i].SetText(trimmed);
            changed = true;
        }
        if (changed) Engine.Preferences.SetString(StoreKey, ToStored(_names));
    }

    // Enter moves on to the next player's field; after the last it lets the focus go.
    private void FocusNext(int seat)
    {
        int next = seat + 1;
        Engine.Text.Focus(next < _manager.PlayerCount && next < _fields.Count ? _fields[next] : null);
    }

    /// <summary>Marks every shown field whose name another shown field also holds.</summary>
    private void MarkSameNames()
    {
        bool azerbaijani = !English;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int shown = Math.Min(_manager.PlayerCount, _fields.Count);
        for (int i = 0; i < shown; i++)
        {
            if (NameOf(i + 1) is { } n) counts[OwnWordList.CaseKey(n, azerbaijani)] = counts.GetValueOrDefault(OwnWordList.CaseKey(n, azerbaijani)) + 1;
        }
        bool any = false;
        for (int i = 0; i < _fields.Count; i++)
        {
            bool same = i < shown && NameOf(i + 1) is { } n && counts[OwnWordList.CaseKey(n, azerbaijani)] > 1;
            _marks[i].SetActive(same);
            any |= same;
        }
        // With no name typed yet the note says what to do; once two fields hold the same name, what the marks mean.
        bool none = true;
        for (int i = 0; i < shown && none; i++) none = NameOf(i + 1) == null;
        var t = PlayerNamesTexts.For(English);
        Note.Text = any ? t.SameNames : none ? t.EmptyNames : "";
        Note.Object.SetActive(any || none);
        NoteMark.SetActive(any);
    }

    /// <summary>The stored names; anything but a JSON array of text reads as no names, with a log line.</summary>
    private void ReadNames()
    {
        Array.Fill(_names, "");
        if (!Engine.Preferences.HasKey(StoreKey)) return;
        try
        {
            var stored = FromStored(Engine.Preferences.GetString(StoreKey));
            for (int i = 0; i < Math.Min(stored.Length, _names.Length); i++)
            {
                var name = stored[i] ?? "";
                _names[i] = name.Length > MaxNameLength ? name[..MaxNameLength] : name;
            }
        }
        catch (JsonException e)
        {
            Log($"Player names: \"{StoreKey}\" in the preferences is not a list of names ({e.Message}); starting with none");
        }
    }

    // Written and read by hand rather than by the reflection serializer, which would load and compile a great
    // deal at start-up for one array of strings.
    internal static string ToStored(string[] names)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, StoreOptions))
        {
            w.WriteStartArray();
            foreach (var name in names) w.WriteStringValue(name);
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The names of a stored array; null for JSON null; throws <see cref="JsonException"/> for anything else.</summary>
    internal static string?[] FromStored(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return [];
        if (root.ValueKind != JsonValueKind.Array) throw new JsonException($"a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an array");
        var names = new string?[root.GetArrayLength()];
        int i = 0;
        foreach (var item in root.EnumerateArray())
        {
            names[i++] = item.ValueKind switch
            {
                JsonValueKind.String => item.GetString(),
                JsonValueKind.Null => null,
                _ => throw new JsonException($"item {i} is a JSON {item.ValueKind.ToString().ToLowerInvariant()}, not a name"),
            };
        }
        return names;
    }

    private void WriteTexts()
    {
        var t = PlayerNamesTexts.For(English);
        NamesCaption.Text = t.Names;
        Heading.Text = t.Names;
        for (int i = 0; i < _fields.Count; i++) _fields[i].Placeholder = PlaceholderOf(i + 1, English);
        MarkSameNames();
    }

    /// <summary>"Player N" or "Oyunçu N".</summary>
    public static string PlaceholderOf(int player, bool english) =>
        string.Format(CultureInfo.InvariantCulture, PlayerNamesTexts.For(english).Player, player);
}
