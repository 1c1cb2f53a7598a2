namespace Engine.Content;

/// <summary>
/// A component or asset that checks its authored values once content has loaded it, so a fault in a
/// template or settings file is reported when the file loads (and by the build-list check at launch),
/// never in the middle of play. <see cref="Validate"/> runs after every field of the file is set.
/// </summary>
public interface IValidatedContent
{
    /// <summary>Reports the first fault found through <paramref name="issues"/>, which throws.</summary>
    void Validate(ContentIssues issues);
}
