/*
 * Checks how NativeSymbols finds functions by name in the native window library. One test works on
 * the loaded library, giving TryFind the address and name of a known export as its reference
 * point. The other passes damaged copies of the library's file to ReadFunctionValues and expects
 * nothing to be found.
 */
using System.Runtime.InteropServices;
using Desktop;
using Raylib_cs;

namespace Desktop.Tests;

public class NativeSymbolsTests
{
    [Fact]
    public void TheWindowLayersButtonFunctionsAreFoundInTheLoadedLibraryOnLinux()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library));
        Assert.True(NativeLibrary.TryGetExport(library, "PollInputEvents", out var poll));
        Span<IntPtr> found = stackalloc IntPtr[2];
        Assert.True(NativeSymbols.TryFind(poll, "PollInputEvents", ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found));
        Assert.NotEqual(IntPtr.Zero, found[0]);
        // Two names must give two addresses; a search that returned the same one for both would
        // fail here.
        Assert.NotEqual(found[0], found[1]);

        // An exported function read at its own address checks out; a wrong address does not.
        Assert.True(NativeLibrary.TryGetExport(library, "GetMousePosition", out var mouse));
        // GetMousePosition is exported, so the system loader's own answer can be compared with the
        // one TryFind gives.
        Span<IntPtr> again = stackalloc IntPtr[1];
        Assert.True(NativeSymbols.TryFind(poll, "PollInputEvents", ["GetMousePosition"], again));
        Assert.Equal(mouse, again[0]);
        Assert.False(NativeSymbols.TryFind(mouse, "PollInputEvents", ["GetMousePosition"], again));
        Assert.False(NativeSymbols.TryFind(poll, "PollInputEvents", ["NoSuchFunctionAnywhere"], again));
    }

    /// <summary>
    /// Empty, NotElf and Truncated replace or cut the bytes; the other three change one header
    /// field in a full copy.
    /// </summary>
    public enum Damage { Empty, NotElf, ThirtyTwoBit, BigEndian, SectionsPastTheEnd, Truncated }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.NotElf)]
    [InlineData(Damage.ThirtyTwoBit)]
    [InlineData(Damage.BigEndian)]
    [InlineData(Damage.SectionsPastTheEnd)]
    [InlineData(Damage.Truncated)]
    public void AFileThatIsNotAsExpectedFindsNothing(Damage damage)
    {
        byte[] elf = RaylibFile();
        byte[] bytes = damage switch
        {
            Damage.Empty => Array.Empty<byte>(),
            Damage.NotElf => "just some text, not a library at all, long enough to be read as a header"u8.ToArray(),
            Damage.Truncated => elf[..(elf.Length / 2)],
            _ => (byte[])elf.Clone(),
        };
        // In an ELF header, byte 4 is the class (1 for 32-bit), byte 5 the byte order (2 for
        // big-endian) and offset 0x28 holds where the section table starts. Setting that to the
        // file's length puts the table just past the last byte.
        switch (damage)
        {
            case Damage.ThirtyTwoBit: bytes[4] = 1; break;
            case Damage.BigEndian: bytes[5] = 2; break;
            case Damage.SectionsPastTheEnd: BitConverter.TryWriteBytes(bytes.AsSpan(0x28), (ulong)bytes.Length); break;
        }
        var values = new ulong[1];
        // Stays false if the read throws, so both outcomes meet in the one assertion.
        bool found = false;
        try
        {
            found = NativeSymbols.ReadFunctionValues(bytes, ["glfwSetMouseButtonCallback"], values);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A cut file may fail while being read; TryFind turns that into "not found".
        }
        Assert.False(found);
    }

    private static byte[] RaylibFile()
    {
        string? path = Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).FirstOrDefault();
        // Off Linux there is no ELF file to damage; a minimal valid header stands in.
        if (path is null)
        {
            // 64 bytes is the length of a 64-bit ELF header; the class and byte order set here are
            // the ones the damage cases overwrite.
            var header = new byte[64];
            header[0] = 0x7F; header[1] = (byte)'E'; header[2] = (byte)'L'; header[3] = (byte)'F'; header[4] = 2; header[5] = 1;
            return header;
        }
        return File.ReadAllBytes(path);
    }
}
