/// <summary>
/// The reward of a cleared wave: the player picks an improvement before the countdown to the next wave.
/// The enemies manager waits for the choice only when one has been opened.
/// </summary>
public interface IImprovementChoice
{
    /// <summary>
    /// Offers the player a choice and calls <paramref name="onChosen"/> once it is made. Returns false when
    /// nothing can be offered now, so the countdown follows at once.
    /// </summary>
    bool Open(Action onChosen);
}
