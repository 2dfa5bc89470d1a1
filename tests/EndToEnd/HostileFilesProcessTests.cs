/*
 * Puts awkward files in front of the running game and checks through automation commands that it
 * answers, reports them and keeps its word list right. The first test runs a second thread that
 * keeps replacing the dropped path while the main thread sends drops; the second prepares a huge
 * list file before the game starts. Both read the private fields of the OwnWords controller with
 * "get" commands.
 */
using System.Text.Json.Nodes;
using Casus.Game;

namespace Casus.Tests;

/// <summary>
/// Files that change or grow under the real program while it reads them: a dropped path swapped between a named
/// pipe and a file as fast as a loop can, and a word list file far larger than the game ever writes.
/// </summary>
public class HostileFilesProcessTests
{
    private static JsonObject Ok(JsonObject answer)
    {
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        return answer;
    }

    private static string Message(GameProcess game) =>
        (string)Ok(game.Send("{\"cmd\":\"get\",\"controller\":\"OwnWords\",\"field\":\"_message\"}"))["value"]!;

    [Fact]
    public void A_dropped_path_swapped_between_a_named_pipe_and_a_file_is_answered_at_every_one_of_200_drops()
    {
        using var dir = new TempDir("swap");
        var dropped = dir["dropped.txt"];
        File.WriteAllText(dropped, "Bakı\n");
        using var game = new GameProcess(dir["prefs"]);
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":3}"));

        using var stop = new CancellationTokenSource();
        // Only the swapper thread writes this, and it is read after Join, so it needs no lock.
        int swaps = 0;
        var swapper = new Thread(() =>
        {
            // Each rename replaces what stands at the path in one step: a pipe, then a file, again and again.
            var pipe = dir["stage.fifo"];
            var file = dir["stage.txt"];
            while (!stop.IsCancellationRequested)
            {
                // If no pipe could be made, this round only replaces the file.
                if (StoreEntries.Mkfifo(pipe) == 0) File.Move(pipe, dropped, overwrite: true);
                File.WriteAllText(file, "Bakı\n");
                File.Move(file, dropped, overwrite: true);
                swaps++;
            }
        }) { IsBackground = true };
        swapper.Start();
        var seen = new HashSet<string>();
        try
        {
            for (int i = 0; i < 200; i++)
            {
                // Nothing ever writes to the pipe, so a game that waited on it would give no
                // answer, and Send would throw after its 60 seconds.
                Ok(game.Send(new { cmd = "drop", path = dropped }));
                var said = Message(game);
                Assert.StartsWith("dropped.txt: ", said);
                // A message that is neither of the two expected ones is kept whole, so the Subset
                // check below shows it when it fails.
                seen.Add(said.Contains("adlı kanaldır", StringComparison.Ordinal) ? "pipe" : said.Contains("söz əlavə edildi", StringComparison.Ordinal) ? "file" : said);
            }
        }
        finally
        {
            // This runs even after a failed assertion; otherwise the thread would go on writing
            // into a folder that is being disposed.
            stop.Cancel();
            swapper.Join();
        }
        Assert.True(swaps > 0);
        // Which of the two a drop meets is a matter of timing, so seeing just one kind also
        // passes.
        Assert.Subset(new HashSet<string> { "pipe", "file" }, seen);
        // However many of the 200 drops met the file, its one word must be in the list once.
        Assert.Equal(["Bakı"], Ok(game.Send("{\"cmd\":\"get\",\"controller\":\"OwnWords\",\"field\":\"_words\"}"))["value"]!.AsArray().Select(w => (string)w!));
        Assert.Equal(0, game.CloseAndWait());
    }

    [Fact]
    public void A_word_list_file_of_2047_MiB_is_set_aside_unread_and_the_game_starts_with_an_empty_list()
    {
        using var dir = new TempDir("huge-list");
        var prefs = dir["prefs"];
        Directory.CreateDirectory(prefs);
        var list = Path.Combine(prefs, OwnWords.FileName);
        // 2047 shifted left by 20 is 2146435072 bytes, just under the largest int, 2147483647.
        // SetLength sets the length without writing the data from here.
        long size = 2047L << 20;
        using (var file = File.Create(list)) file.SetLength(size);

        using var game = new GameProcess(prefs);
        Ok(game.Send("{\"cmd\":\"frames\",\"n\":1}"));
        var lines = Ok(game.Send("{\"cmd\":\"log\"}"))["lines"]!.AsArray().Select(l => (string)l!).ToList();
        var line = Assert.Single(lines, l => l.StartsWith("Word list:", StringComparison.Ordinal));
        Assert.Contains($"{list} is not a word list (it is {size} bytes, more than the {OwnWordList.MaxFileBytes} bytes it may be); moved it to {list}.broken-", line);
        Assert.Empty(Ok(game.Send("{\"cmd\":\"get\",\"controller\":\"OwnWords\",\"field\":\"_words\"}"))["value"]!.AsArray());
        Assert.Equal(0, game.CloseAndWait());
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(prefs, OwnWords.FileName + ".broken-*"))).Length);
    }
}
