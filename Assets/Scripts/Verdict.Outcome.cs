using System.Globalization;

namespace Casus.Game;

// The outcome: who won and why, the word, the spies, the points of the round and the evening's table.
public sealed partial class Verdict
{
    /// <summary>The round's points are in the evening's scores; it is scored once.</summary>
    internal bool _settled;
    internal RoundOutcome? _outcome;

    private void ShowOutcome(bool wordGuessed)
    {
        var seats = _table.Seats;
        bool everyCaught = _accused.All(seats.IsSpy);
        var outcome = PointsRule.Outcome(everyCaught, wordGuessed);
        if (!_settled)
        {
            _settled = true;
            _outcome = outcome;
            _scores.AddRound(seats, outcome);
        }
        var t = Texts;
        var round = TableTexts;
        Winner.Text = outcome.SpiesWin ? t.SpiesWin : t.TableWins;
        Why.Text = outcome.Reason switch
        {
            VerdictReason.Escaped => t.WhyEscaped,
            VerdictReason.Guessed => t.WhyGuessed,
            _ => t.WhyCaught,
        };
        OutcomeWordCaption.Text = round.Word;
        OutcomeWord.Text = _table._revealWord;
        var spies = seats.Spies();
        OutcomeSpies.Text = (spies.Count == 1 ? round.OneSpy : round.ManySpies) + ": " + NamesOf(spies);
        var winners = Enumerable.Range(0, seats.Count).Where(s => PointsRule.Wins(seats, s, outcome));
        OutcomePoints.Text = string.Format(CultureInfo.InvariantCulture, t.Points, outcome.Points, NamesOf(winners));
        OutcomeRule.Text = t.Rule;
        _scores.FillTable(OutcomeRows, seats.Count);
        ShowPanel(OutcomePanel);
    }
}
