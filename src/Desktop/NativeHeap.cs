using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Settings of the C library's heap, made before the window opens. With glibc's defaults, freed memory at
/// the top of the heap goes back to the system once 128 KiB are free, and large blocks are mapped and
/// unmapped one by one; the software GL driver frees and takes back such blocks inside every draw call,
/// so each draw paid for system calls and fresh pages (frame rates fell to a third). Higher thresholds
/// keep that memory in the heap for the next draw.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Free memory the heap keeps at its top before giving it back.</summary>
    public const int TrimThreshold = 128 * 1024 * 1024;

    /// <summary>Blocks below this come from the heap rather than their own mapping (glibc's largest allowed value on 64-bit).</summary>
    public const int MmapThreshold = 32 * 1024 * 1024;

    private const int MallocTrimThreshold = -1;
    private const int MallocMmapThreshold = -3;

    /// <summary>Raises the thresholds on Linux with glibc; false where there is nothing to set or the library refused.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool trim = Mallopt(MallocTrimThreshold, TrimThreshold) != 0;
            bool mmap = Mallopt(MallocMmapThreshold, MmapThreshold) != 0;
            return trim && mmap;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap works differently and the defaults stand.
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static partial int Mallopt(int parameter, int value);
}
