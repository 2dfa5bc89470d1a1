namespace Casus.Platform;

/// <summary>
/// A rule of the game that holds after any sequence of input, checked by a monkey run after every event it
/// sends. The game supplies its rules, and whoever sets up a run registers them by hand.
/// </summary>
public interface IInvariantCheck
{
    /// <summary>Describes the first broken rule, or returns null when all hold.</summary>
    string? Check(Engine engine);
}
