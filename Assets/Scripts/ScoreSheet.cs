using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Casus.Game;

/// <summary>
/// The evening's points and rounds won, per seat (seat 0 is player 1), for every seat the players setting
/// allows. Stored as <c>{"seats":[{"points":3,"won":2},...]}</c>: small, and read with the care of the word
/// pools: anything else reads as no scores.
/// </summary>
public sealed class ScoreSheet
{
    private readonly int[] _points = new int[SettingBounds.MaxPlayers];
    private readonly int[] _won = new int[SettingBounds.MaxPlayers];

    public int PointsOf(int seat) => _points[seat];
    public int WonBy(int seat) => _won[seat];

    /// <summary>No round has been scored since the evening began.</summary>
    public bool IsEmpty => _points.All(p => p == 0) && _won.All(w => w == 0);

    /// <summary>
    /// Adds a round: each winner gets the outcome's points and a round won. Seats beyond the round's players
    /// are no longer at the table, so their scores go.
    /// </summary>
    public void Add(RoundSeats seats, RoundOutcome outcome)
    {
        for (int s = 0; s < _points.Length; s++)
        {
            if (s >= seats.Count)
            {
                _points[s] = _won[s] = 0;
                continue;
            }
            if (!PointsRule.Wins(seats, s, outcome)) continue;
            _points[s] += outcome.Points;
            _won[s]++;
        }
    }

    public void Clear()
    {
        Array.Clear(_points);
        Array.Clear(_won);
    }

    /// <summary>The seats of a table of <paramref name="players"/>, most points first, then most rounds won, then by seat.</summary>
    public List<int> Ranked(int players) =>
        Enumerable.Range(0, Math.Clamp(players, 0, _points.Length))
            .OrderByDescending(s => _points[s]).ThenByDescending(s => _won[s]).ThenBy(s => s).ToList();

    public string ToStored()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("seats");
            for (int s = 0; s < _points.Length; s++)
            {
                w.WriteStartObject();
                w.WriteNumber("points", _points[s]);
                w.WriteNumber("won", _won[s]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a stored sheet; false (and an empty sheet) with the reason for anything that is not one.</summary>
    public static bool TryParse(string text, out ScoreSheet sheet, out string problem)
    {
        sheet = new ScoreSheet();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("seats", out var seats)
                || seats.ValueKind != JsonValueKind.Array)
            {
                problem = "not an object with an array \"seats\"";
                return false;
            }
            int s = 0;
            foreach (var seat in seats.EnumerateArray())
            {
                if (s >= sheet._points.Length) break;
                if (seat.ValueKind != JsonValueKind.Object
                    || !seat.TryGetProperty("points", out var points) || !WholeFromZero(points, out int p)
                    || !seat.TryGetProperty("won", out var won) || !WholeFromZero(won, out int n))
                {
                    sheet = new ScoreSheet();
                    problem = $"seat {s + 1} is not {{\"points\":N,\"won\":N}} with whole numbers from 0";
                    return false;
                }
                sheet._points[s] = p;
                sheet._won[s] = n;
                s++;
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            sheet = new ScoreSheet();
            problem = "not JSON text";
            return false;
        }
    }

    private static bool WholeFromZero(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= 0;
    }
}
