using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Every left-button press and release the window receives, in order, with where the cursor was. The
/// library we draw with only keeps whether a button is down when the frame polls, so a click whose press
/// and release arrive in the same poll (a touchpad tap, a synthetic click, a slow frame) would never be
/// seen. Where the window layer's button callback can be found (Linux, see <see cref="NativeSymbols"/>),
/// ours is put in front of the library's own, which still runs first and sees everything as before;
/// elsewhere nothing is recorded and the held state alone is used.
/// </summary>
internal static unsafe class WindowMouseButtons
{
    /// <summary>Events one frame can hold; more in one frame are dropped and the held state decides.</summary>
    public const int Capacity = 32;
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static readonly Vector2[] s_positions = new Vector2[Capacity];
    private static readonly bool[] s_pressed = new bool[Capacity];
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;

    /// <summary>Whether presses and releases are being recorded for the current window.</summary>
    public static bool Installed { get; private set; }

    public static int Count => s_count;

    /// <summary>The <paramref name="index"/>-th event since <see cref="Clear"/>: window pixels (origin top left), pressed or released.</summary>
    public static (Vector2 Position, bool Pressed) Get(int index) => (s_positions[index], s_pressed[index]);

    public static void Clear() => s_count = 0;

    /// <summary>Puts the recorder in front of the button callback of the window just opened; false where that cannot be done.</summary>
    public static bool Install()
    {
        Installed = false;
        s_count = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "PollInputEvents", out var poll)) return false;
        Span<IntPtr> found = stackalloc IntPtr[2];
        if (!NativeSymbols.TryFind(poll, "PollInputEvents", ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found)) return false;

        var currentWindow = (delegate* unmanaged[Cdecl]<IntPtr>)found[0];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)found[1];
        var window = currentWindow();
        if (window == IntPtr.Zero) return false;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        var previous = setCallback(window, ours);
        // Installing twice on one window must not make our callback its own predecessor.
        if ((IntPtr)previous != (IntPtr)ours) s_previous = previous;
        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        var previous = s_previous;
        if (previous != null) previous(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || s_count == Capacity) return;
        s_positions[s_count] = Raylib.GetMousePosition();
        s_pressed[s_count] = action == Press;
        s_count++;
    }
}
