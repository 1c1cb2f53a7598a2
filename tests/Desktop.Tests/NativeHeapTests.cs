using System.Runtime.InteropServices;

namespace Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void The_heap_thresholds_are_accepted_where_the_C_library_is_glibc()
    {
        bool glibc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out _);
        // glibc refuses values out of its range (an mmap threshold above 32 MiB, say) by returning 0.
        Assert.Equal(glibc, NativeHeap.Configure());
    }
}
