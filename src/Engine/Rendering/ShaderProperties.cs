/*
 * Pairs each property name with the int that NameId.Of returns for it, computed once when the type
 * is initialised, so callers can reuse the stored id instead of converting the string each time.
 */
namespace Engine.Rendering;

/// <summary>Names and ids of the material properties the built-in shaders read.</summary>
public static class ShaderProperties
{
    public const string BaseColorName = "_BaseColor";
    public const string EmissionColorName = "_EmissionColor";
    public const string ColorName = "_Color";
    public const string TintColorName = "_TintColor";
    public const string OpacityName = "_Opacity";
    public const string TopColorName = "_TopColor";
    public const string BottomColorName = "_BottomColor";

    /// <summary>
    /// Ids are run-time values, unlike the const names they are built from, so they cannot be case
    /// labels or attribute arguments.
    /// </summary>
    public static readonly int BaseColor = NameId.Of(BaseColorName);
    public static readonly int EmissionColor = NameId.Of(EmissionColorName);
    public static readonly int Color = NameId.Of(ColorName);
    public static readonly int TintColor = NameId.Of(TintColorName);
    public static readonly int Opacity = NameId.Of(OpacityName);
    public static readonly int TopColor = NameId.Of(TopColorName);
    public static readonly int BottomColor = NameId.Of(BottomColorName);
}
