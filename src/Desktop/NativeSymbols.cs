using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Finds functions that a loaded Linux shared library holds but does not export, by reading the symbol
/// table of its file. An address is trusted only when the same reading puts a known exported function
/// where the loader put it; anything else (another system, a stripped or unexpected file) finds nothing.
/// </summary>
internal static class NativeSymbols
{
    private const int SymbolTableSection = 2;   // SHT_SYMTAB
    private const int FunctionSymbol = 2;       // STT_FUNC

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>
    /// Looks up <paramref name="names"/> in the library that exports <paramref name="exported"/> at
    /// <paramref name="exportedAddress"/>. Returns false, filling nothing, unless every name is found.
    /// </summary>
    public static bool TryFind(IntPtr exportedAddress, string exported, ReadOnlySpan<string> names, Span<IntPtr> addresses)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || exportedAddress == IntPtr.Zero) return false;
        try
        {
            if (DlAddr(exportedAddress, out var info) == 0 || info.FileName == IntPtr.Zero) return false;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
            var values = new ulong[names.Length + 1];
            var wanted = new string[names.Length + 1];
            wanted[0] = exported;
            names.CopyTo(wanted.AsSpan(1));
            if (!ReadFunctionValues(File.ReadAllBytes(path), wanted, values)) return false;
            long loadBase = info.FileBase.ToInt64();
            // The file must be the one the loader mapped, laid out as we read it.
            if (loadBase + (long)values[0] != exportedAddress.ToInt64()) return false;
            for (int i = 0; i < names.Length; i++) addresses[i] = new IntPtr(loadBase + (long)values[i + 1]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Values of defined function symbols named <paramref name="names"/> in a 64-bit little-endian ELF file.</summary>
    internal static bool ReadFunctionValues(ReadOnlySpan<byte> elf, string[] names, ulong[] values)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return false;
        if (elf[4] != 2 || elf[5] != 1) return false; // 64-bit, little-endian
        long sectionsAt = (long)U64(elf, 0x28);
        int sectionSize = U16(elf, 0x3A);
        int sectionCount = U16(elf, 0x3C);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > elf.Length) return false;

        int found = 0;
        Array.Clear(values);
        var seen = new bool[names.Length];
        for (int s = 0; s < sectionCount; s++)
        {
            int header = checked((int)(sectionsAt + (long)s * sectionSize));
            if (U32(elf, header + 4) != SymbolTableSection) continue;
            long offset = (long)U64(elf, header + 0x18);
            long size = (long)U64(elf, header + 0x20);
            int link = (int)U32(elf, header + 0x28);
            long entry = (long)U64(elf, header + 0x38);
            if (entry < 24 || link >= sectionCount || offset < 0 || offset + size > elf.Length) return false;
            int stringsHeader = checked((int)(sectionsAt + (long)link * sectionSize));
            long stringsAt = (long)U64(elf, stringsHeader + 0x18);
            long stringsSize = (long)U64(elf, stringsHeader + 0x20);
            if (stringsAt < 0 || stringsAt + stringsSize > elf.Length) return false;
            var strings = elf.Slice((int)stringsAt, (int)stringsSize);

            for (long at = offset; at + entry <= offset + size; at += entry)
            {
                var symbol = elf.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != FunctionSymbol || U16(symbol, 6) == 0) continue; // functions defined here
                uint nameAt = U32(symbol, 0);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = rest[..end];
                for (int i = 0; i < names.Length; i++)
                {
                    if (seen[i] || !Matches(name, names[i])) continue;
                    seen[i] = true;
                    values[i] = U64(symbol, 8);
                    found++;
                }
                if (found == names.Length) return true;
            }
        }
        return false;
    }

    private static bool Matches(ReadOnlySpan<byte> name, string wanted)
    {
        if (name.Length != wanted.Length) return false;
        for (int i = 0; i < name.Length; i++)
            if (name[i] != wanted[i]) return false;
        return true;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
