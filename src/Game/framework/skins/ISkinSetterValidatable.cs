/// <summary>A skin setter that can tell whether a tag should be applied at all.</summary>
public interface ISkinSetterValidatable : ISkinSetter
{
    bool ValidateSet(SkinTag skinTag);
}
