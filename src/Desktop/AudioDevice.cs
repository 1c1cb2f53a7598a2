using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The sound output. A machine without one (a server, a virtual display) is no error: the game plays
/// silently and says so once.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private bool _open;

    private AudioDevice(bool open) => _open = open;

    public bool IsReady => _open;

    public static AudioDevice Open(Log log, TraceLogLevel libraryLogLevel)
    {
        // The library's own complaints about a missing device would repeat what we say once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool ready;
        using (QuietAlsa.Begin())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        Raylib.SetTraceLogLevel(libraryLogLevel);
        if (!ready) log.Info("No audio device could be opened; the game plays silently.");
        return new AudioDevice(ready);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// On Linux the sound library prints every failed probe for a sound card straight to the error
    /// stream; while the device is opened, its messages go nowhere.
    /// </summary>
    private readonly struct QuietAlsa : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, int> _setHandler;

        private QuietAlsa(delegate* unmanaged[Cdecl]<nint, int> setHandler) => _setHandler = setHandler;

        public static QuietAlsa Begin()
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("libasound.so.2", out var library)
                || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
                return default;
            var setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
            return new QuietAlsa(setHandler);
        }

        public void Dispose()
        {
            // Back to the library's own handler.
            if (_setHandler != null) _setHandler(0);
        }

        // The handler is variadic in C; its fixed arguments arrive as for any call, the rest are ignored.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }
    }
}
