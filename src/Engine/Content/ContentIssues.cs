namespace Engine.Content;

/// <summary>
/// Where a <see cref="IValidatedContent"/> reports a fault: it names the file and the place of the
/// owner's fields in it, so the message reads like any other load error
/// ("templates/Enemy_Walker.json at $.root.components[0].fields.agent: ...").
/// </summary>
public sealed class ContentIssues
{
    private readonly TypeModel _model;

    internal ContentIssues(string file, string fieldsPath, Type ownerType)
    {
        File = file;
        FieldsPath = fieldsPath;
        _model = TypeModel.Of(ownerType);
    }

    /// <summary>The content file, relative to the content root, with its extension.</summary>
    public string File { get; }

    /// <summary>The JSON path of the owner's fields object.</summary>
    public string FieldsPath { get; }

    /// <summary>The path of a field given by its declared name ("_agent" reads as "agent", as in files).</summary>
    public string PathOf(string field) => JsonPaths.Member(FieldsPath, _model.Find(field)?.Name ?? field);

    /// <summary>Throws the fault of <paramref name="field"/>; <paramref name="subPath"/> goes deeper ("[0].Level").</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Report(string field, string problem, string subPath = "")
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(problem);
        throw new ContentException(File, PathOf(field) + subPath, problem);
    }
}
