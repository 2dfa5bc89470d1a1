/*
 * Drives the real program through several launches on one preferences folder and checks what each
 * leaves for the next. Start opens a launch on that folder, Ok stops the test at a refused
 * command, and TextOf reads a label from the object tree. Each launch quits before the next starts
 * or the stored file is read.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>Names and the own word list through the automation driver of the real program, across launches.</summary>
public class OwnWordsProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so two tests never share this folder, while the
    /// launches within one test do.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("casus-e2e-own-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static JsonObject Ok(JsonObject answer)
    {
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        return answer;
    }

    /// <summary>
    /// Single throws when the path is absent or appears twice, so a missing label fails the test
    /// here instead of giving null.
    /// </summary>
    private static string TextOf(GameProcess game, string path) =>
        (string)Ok(game.Send("{\"cmd\":\"tree\"}"))["objects"]!.AsArray().Single(o => (string)o!["path"]! == path)!["text"]!;

    private GameProcess Start(params string[] args) => new(Path.Combine(_dir, "prefs"), args: args);

    [Fact]
    public void Names_typed_with_Azerbaijani_capitals_come_back_after_a_restart()
    {
        using (var game = Start())
        {
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":3}"));
            // No name has been tapped yet, so the typed letter has nowhere to go and the command
            // must be refused.
            var none = game.Send("{\"cmd\":\"type\",\"text\":\"Ə\"}");
            Assert.False((bool)none["ok"]!);
            Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/MainPage/Modes/StandartMode\"}"));
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":1}"));
            Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"NamesButton\"}"));
            Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"Name1\"}"));
            var typed = Ok(game.Send("{\"cmd\":\"type\",\"text\":\"ŞƏRİF ÇİNGİZ ĞÖYÜŞ IĞDIR Ünal\"}"));
            Assert.Equal("ŞƏRİF ÇİNGİZ ĞÖY", (string)typed["text"]!);
            // A name holds 16 characters, spaces included: of the 29 typed, the first 16 stay, up
            // to ĞÖY, and the other 13 are each listed as refused.
            Assert.Equal("ŞƏRİF ÇİNGİZ ĞÖYÜŞ IĞDIR Ünal".Length - 16, typed["refused"]!.AsArray().Count);
            Ok(game.Send("{\"cmd\":\"key\",\"key\":\"enter\"}"));
            // Enter has moved on to the second name, so no tap is needed before typing it.
            Ok(game.Send("{\"cmd\":\"type\",\"text\":\"İlahə\"}"));
            Ok(game.Send("{\"cmd\":\"key\",\"key\":\"enter\"}"));
            Ok(game.Send("{\"cmd\":\"quit\"}"));
        }
        using (var again = Start())
        {
            Ok(again.Send("{\"cmd\":\"wait\",\"seconds\":3}"));
            var names = Ok(again.Send("{\"cmd\":\"get\",\"controller\":\"PlayerNames\",\"field\":\"_names\"}"))["value"]!.AsArray();
            Assert.Equal(["ŞƏRİF ÇİNGİZ ĞÖY", "İlahə", ""], names.Take(3).Select(n => (string)n!));
            Ok(again.Send("{\"cmd\":\"quit\"}"));
        }
    }

    [Fact]
    public void An_imported_list_is_kept_in_its_own_file_and_an_unusable_file_changes_nothing()
    {
        var list = Path.Combine(_dir, "list.txt");
        File.WriteAllText(list, "# ours\nİstanbul\nistanbul\n\nBakı\nŞəki\n" + new string('x', 80) + "\n", new UTF8Encoding(false));
        using (var game = Start("--import-words", list))
        {
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":3}"));
            Assert.StartsWith("list.txt: 3\u00A0söz əlavə edildi, 2\u00A0rədd edildi (1\u00A0təkrar, 1\u00A0çox uzun): 3, 7-ci sətirlər", TextOf(game, "Canvas/WordsPage/Message"));
            Ok(game.Send("{\"cmd\":\"quit\"}"));
        }
        // Taken after the first launch has quit, as the text that the refused file below must
        // leave unchanged.
        var kept = File.ReadAllText(Path.Combine(_dir, "prefs", "words.json"));
        var binary = Path.Combine(_dir, "picture.png");
        File.WriteAllBytes(binary, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00]);
        using (var game = Start("--import-words", binary))
        {
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":3}"));
            Assert.StartsWith("picture.png: heç nə əlavə edilmədi", TextOf(game, "Canvas/WordsPage/Message"));
            Assert.Equal("Sözlər: 3 / 2000", TextOf(game, "Canvas/WordsPage/Count"));
            Ok(game.Send("{\"cmd\":\"quit\"}"));
        }
        Assert.Equal(kept, File.ReadAllText(Path.Combine(_dir, "prefs", "words.json")));

        // A drop while the game runs: a file over 1 MiB adds nothing, a word file then adds its words.
        var big = Path.Combine(_dir, "big.txt");
        // Each repeat is 5 bytes in UTF-8, as ö takes two: 419431 repeats make 2097155 bytes, just
        // over 2 MiB, shown as 2,0.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("söz\n", 2 * 1024 * 1024 / 5 + 1)));
        var more = Path.Combine(_dir, "more.txt");
        File.WriteAllText(more, "Quba\nQUBA\n");
        using (var game = Start())
        {
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":3}"));
            Ok(game.Send(new { cmd = "drop", path = big }));
            Assert.StartsWith("big.txt: heç nə əlavə edilmədi, çünki fayl 2,0\u00A0MiB-dır, 1\u00A0MiB-dan böyükdür", TextOf(game, "Canvas/WordsPage/Message"));
            Ok(game.Send(new { cmd = "drop", path = more }));
            Assert.StartsWith("more.txt: 1\u00A0söz əlavə edildi, 1\u00A0rədd edildi (1\u00A0təkrar)", TextOf(game, "Canvas/WordsPage/Message"));
            Assert.Equal("Sözlər: 4 / 2000", TextOf(game, "Canvas/WordsPage/Count"));
            Ok(game.Send("{\"cmd\":\"quit\"}"));
        }
        Assert.True(Casus.Game.OwnWordList.TryParse(File.ReadAllBytes(Path.Combine(_dir, "prefs", "words.json")), true, _ => true, out var words, out _, out _));
        // Dropped words go after the imported ones, and of two spellings of a word the first is
        // kept.
        Assert.Equal(["İstanbul", "Bakı", "Şəki", "Quba"], words.Words);
    }
}
