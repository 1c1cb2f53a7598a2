using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>Entry points of the GPU library that its C# binding does not expose.</summary>
internal static unsafe partial class NativeRlgl
{
    // The binding's own native library name.
    private const string Library = "raylib";

    /// <summary>Draws <paramref name="count"/> indices (16-bit) of the bound vertex array as triangles.</summary>
    [LibraryImport(Library, EntryPoint = "rlDrawVertexArrayElements")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void DrawVertexArrayElements(int offset, int count, void* buffer);
}
