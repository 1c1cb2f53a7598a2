using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Tests.Storage;

/// <summary>
/// Makes the odd things a preference path can name, all inside the test's own folder: never a link to a
/// real device, which code that follows links and moves files aside would move for every program.
/// </summary>
internal static class FileSystemFixtures
{
    private const int ReadOnlyNonBlocking = 0x800;

    /// <summary>
    /// Makes a named pipe with a writer waiting on it, so code that opens the pipe reads "not json" and
    /// fails the test instead of hanging it. Disposing lets the writer go if nobody came.
    /// </summary>
    public static IDisposable MakePipe(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"mkfifo '{path}' failed with error {Marshal.GetLastPInvokeError()}.");
        return new PipeWriter(path);
    }

    /// <summary>Binds a local socket at the path; disposing closes it.</summary>
    public static IDisposable MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    private sealed class PipeWriter : IDisposable
    {
        private readonly string _path;
        private readonly Thread _thread;

        public PipeWriter(string path)
        {
            _path = path;
            _thread = new Thread(Write) { IsBackground = true };
            _thread.Start();
        }

        public void Dispose()
        {
            // A reader held open until the writer is done lets it through whenever it reaches its open:
            // closing the reader first would leave a writer whose thread started late blocked for good.
            int fd = open(_path, ReadOnlyNonBlocking);
            try
            {
                _thread.Join();
            }
            finally
            {
                if (fd >= 0) close(fd);
            }
        }

        private void Write()
        {
            try
            {
                using var pipe = new FileStream(_path, FileMode.Open, FileAccess.Write);
                pipe.Write("not json"u8);
            }
            catch (IOException)
            {
                // The releasing reader left at once.
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);
}
