/*
 * Starts the desktop program on a copy of its files after spoiling one of them, then checks the
 * exit code, the single error line and the empty standard output. The theory hands a damage name
 * to Damage, which rewrites, deletes or replaces the file on disk; TableOffset finds the font
 * table to corrupt. The fact instead edits the scene's text, so the file stays readable but one
 * reference leads nowhere. In both, the damage has to be done before the program runs.
 */
namespace Casus.Tests;

/// <summary>
/// A bundled part that is missing or damaged stops the real program with one line that names the file (or
/// the object and field of a scene reference), exit code 2, and no stack trace.
/// </summary>
public sealed class BrokenPartsTests
{
    private const string Regular = "Assets/Fonts/NotoSans-Regular.ttf";
    private const string Bold = "Assets/Fonts/NotoSans-Bold.ttf";
    private const string Scene = "Assets/Scenes/Main.scene.json";

    [Theory]
    // part, how it is damaged, what the line must say beside the file's path
    [InlineData(Regular, "missing", "is missing")]
    [InlineData(Bold, "a directory", "is a directory")]
    [InlineData(Regular, "empty", "too short for a font file")]
    [InlineData(Bold, "text", "not a TrueType font file")]
    [InlineData(Regular, "cut short", "table runs past the end of the file")]
    [InlineData(Bold, "head scrambled", "'head' table is damaged")]
    [InlineData(Scene, "a directory", "is a directory")]
    [InlineData(Scene, "missing", "not found")]
    [InlineData("Assets/Sprites/logo.png", "text", "not a PNG image")]
    [InlineData("Assets/Sprites/card_back.png", "cut short", "breaks off")]
    [InlineData("Assets/Sprites/vignette.png", "data scrambled", "the image data")]
    [InlineData("Assets/Sprites/spy_emblem.png", "a directory", "is a directory")]
    [InlineData("Assets/Sprites/flag_uk.png", "missing", "is missing")]
    public void A_damaged_bundled_file_is_named_in_one_line_with_exit_code_2(string part, string damage, string says)
    {
        using var copy = new ProgramCopy();
        using var prefs = new TempDir("prefs");
        var path = copy[part];
        Damage(path, damage);

        // Quit is the only command sent, so a program that started despite the damage would be
        // asked nothing else.
        var run = DesktopProgram.Run(["--automation", "--prefs-dir", prefs.Path], ["{\"cmd\":\"quit\"}"], program: copy.ProgramPath);

        Assert.Equal(2, run.ExitCode);
        // Single fails on no line as well as on several, and returns the one it found.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("casus: ", line);
        Assert.Contains(path, line);
        Assert.Contains(says, line);
        Assert.DoesNotContain("Exception", line);
        Assert.Equal("", run.StandardOutput);
    }

    [Fact]
    public void A_scene_reference_to_an_object_that_does_not_exist_names_the_object_and_the_field()
    {
        using var copy = new ProgramCopy();
        using var prefs = new TempDir("prefs");
        var scene = copy[Scene];
        var text = File.ReadAllText(scene);
        // Replace leaves the text unchanged when nothing matches; without this check the program
        // would then run on an undamaged scene.
        Assert.Contains("\"MainPage\": \"Canvas/MainPage\"", text);
        File.WriteAllText(scene, text.Replace("\"MainPage\": \"Canvas/MainPage\"", "\"MainPage\": \"Canvas/FrontPage\""));

        var run = DesktopProgram.Run(["--automation", "--prefs-dir", prefs.Path], ["{\"cmd\":\"quit\"}"], program: copy.ProgramPath);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        foreach (var part in new[] { scene, "Canvas/GameManager", "GameManager.MainPage", "\"Canvas/FrontPage\" does not exist" }) Assert.Contains(part, line);
        Assert.Equal("", run.StandardOutput);
    }

    /// <summary>
    /// Spoils the file in place. It is read first whatever the damage, so a path that does not
    /// exist throws here, even for "missing".
    /// </summary>
    private static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "a directory":
                // CreateDirectory throws while a file of that name exists, so the file has to go
                // first.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, "this is not what the name says\n");
                break;
            case "cut short":
                // Keeps the first half, rounded down, so the beginning of the file still reads as
                // its own format.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "head scrambled":
                // The font's check number of its 'head' table, 12 bytes into the table.
                int head = TableOffset(bytes, "head");
                // XOR with 0xFF flips all eight bits, so the byte is sure to differ from what it
                // was.
                bytes[head + 12] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
            case "data scrambled":
                // Inside the first image data chunk, past its zlib header.
                int idat = bytes.AsSpan().IndexOf("IDAT"u8);
                // The index is that of the chunk's type: data starts 4 bytes on, and its 2-byte
                // header ends at idat + 6. Fifty bytes change, each for certain, since the XOR
                // value is not zero.
                for (int i = idat + 10; i < idat + 60; i++) bytes[i] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            default:
                // A misspelt damage name fails the test instead of running it on an intact file.
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Looks a table up in the font's directory, whose numbers are big-endian: the table count at
    /// byte 4, then 16-byte records from byte 12, each with its tag first and the table's file
    /// offset 8 bytes in. The third record (i = 2) starts at 44 and has its offset in bytes 52 to
    /// 55. A tag that is not listed throws.
    /// </summary>
    private static int TableOffset(byte[] font, string tag)
    {
        int count = (font[4] << 8) | font[5];
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag)
            {
                return (font[rec + 8] << 24) | (font[rec + 9] << 16) | (font[rec + 10] << 8) | font[rec + 11];
            }
        }
        throw new ArgumentException(tag);
    }
}
