/*
 * Classifies what a path leads to by its metadata. On Linux it asks libc's statx and decodes the
 * type bits of the record. When that gives no answer, or on another system, it falls back to the
 * framework's existence checks, which can only yield Directory, RegularFile or Missing. A
 * process-wide flag remembers that statx cannot be called, so later calls go straight to the
 * fallback.
 */
using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>Tells the kind of a path. Opening a pipe to look blocks until a writer comes, so this never opens.</summary>
internal static class PathKinds
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;
    private const int TooManyLinks = 40;

    private static bool _statxMissing;

    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !_statxMissing && TryStatx(path, out var kind)) return kind;
        return Portable(path);
    }

    // The statx record has one layout on every Linux architecture, unlike stat's.
    private static bool TryStatx(string path, out PathKind kind)
    {
        kind = PathKind.Missing;
        var record = new byte[StatxSize];
        int result;
        try
        {
            result = statx(AtCurrentFolder, path, 0, StatxType, record);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }

        if (result != 0)
        {
            switch (Marshal.GetLastPInvokeError())
            {
                // A path that runs through a file, such as "a.txt/b", names nothing, so it counts
                // as missing too.
                case NoSuchEntry or NotAFolder:
                    kind = PathKind.Missing;
                    return true;
                case TooManyLinks:
                    kind = PathKind.LinkLoop;
                    return true;
                default:
                    // Other errors, such as denied access, say nothing about the kind, so the
                    // caller falls back.
                    return false;
            }
        }

        // The record begins with a mask of the fields the kernel filled in; without the type bit
        // the mode means nothing.
        if ((BitConverter.ToUInt32(record, 0) & StatxType) == 0) return false;
        // Masking drops the permission bits: 0x81A4 & 0xF000 gives 0x8000, a regular file.
        kind = (BitConverter.ToUInt16(record, ModeOffset) & TypeMask) switch
        {
            RegularType => PathKind.RegularFile,
            DirectoryType => PathKind.Directory,
            _ => PathKind.Special,
        };
        return true;
    }

    // Elsewhere only folders can be told apart without opening.
    private static PathKind Portable(string path)
    {
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] statxbuf);
}
