namespace Authoring;

/// <summary>A file before and after the commands ran; <see cref="Changed"/> when the bytes differ.</summary>
public sealed record AuthoringResult(string ContentPath, string FullPath, byte[] Original, byte[] Updated)
{
    public bool Changed => !Original.AsSpan().SequenceEqual(Updated);
}
