namespace Engine;

/// <summary>
/// Stable 32-bit ids for names: FNV-1a over the name's UTF-8 bytes. The value is the same on every
/// run and machine, so ids can be stored in content and compared across processes.
/// </summary>
public static class NameId
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Of(name.AsSpan());
    }

    /// <summary>
    /// Hashes the UTF-8 form of <paramref name="name"/> without allocating. A lone surrogate hashes as
    /// U+FFFD, as the standard UTF-8 encoder would replace it.
    /// </summary>
    public static int Of(ReadOnlySpan<char> name)
    {
        uint hash = OffsetBasis;
        for (int i = 0; i < name.Length; i++)
        {
            uint c = name[i];
            if (c < 0x80)
            {
                hash = Mix(hash, c);
            }
            else if (c < 0x800)
            {
                hash = Mix(hash, 0xC0 | (c >> 6));
                hash = Mix(hash, 0x80 | (c & 0x3F));
            }
            else
            {
                if (char.IsSurrogate((char)c))
                {
                    if (char.IsHighSurrogate((char)c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                    {
                        uint scalar = (uint)char.ConvertToUtf32((char)c, name[i + 1]);
                        i++;
                        hash = Mix(hash, 0xF0 | (scalar >> 18));
                        hash = Mix(hash, 0x80 | ((scalar >> 12) & 0x3F));
                        hash = Mix(hash, 0x80 | ((scalar >> 6) & 0x3F));
                        hash = Mix(hash, 0x80 | (scalar & 0x3F));
                        continue;
                    }

                    c = 0xFFFD;
                }

                hash = Mix(hash, 0xE0 | (c >> 12));
                hash = Mix(hash, 0x80 | ((c >> 6) & 0x3F));
                hash = Mix(hash, 0x80 | (c & 0x3F));
            }
        }

        return unchecked((int)hash);
    }

    private static uint Mix(uint hash, uint b) => unchecked((hash ^ b) * Prime);
}
