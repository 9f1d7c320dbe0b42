using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ravo.DevServer;

/// <summary>
/// Standard input for the console commands. The kernel stops a process that reads its terminal while it is not the
/// terminal's foreground job (started with &amp;, or sent there by Ctrl+Z and bg), so a terminal is read only once
/// input is waiting and this process is in the foreground; a pipe or file is read as it comes.
/// </summary>
static class Terminal
{
    /// <summary>The reader for standard input.</summary>
    public static TextReader OpenInput() =>
        Console.IsInputRedirected || OperatingSystem.IsWindows() ? Console.In : new ForegroundReader();

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    const short PollIn = 0x1, PollErr = 0x8, PollHup = 0x10;

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    static extern int Poll(ref PollFd fds, nuint count, int timeoutMs);

    [DllImport("libc", EntryPoint = "tcgetpgrp")]
    static extern int TcGetPgrp(int fd);

    [DllImport("libc", EntryPoint = "getpgrp")]
    static extern int GetPgrp();

    /// <summary>
    /// Lines from the terminal's raw descriptor. The console's own reader would change the terminal's settings, which
    /// the kernel also stops a background process for; the terminal's line editing is enough for typed commands.
    /// </summary>
    sealed class ForegroundReader : TextReader
    {
        readonly FileStream _stream = new(new SafeFileHandle(0, ownsHandle: false), FileAccess.Read, 1);
        readonly Decoder _decoder = Encoding.UTF8.GetDecoder();
        readonly StringBuilder _pending = new();
        readonly byte[] _bytes = new byte[4096];
        readonly char[] _chars = new char[4096];
        bool _ended;

        public override string? ReadLine()
        {
            while (true)
            {
                for (int i = 0; i < _pending.Length; i++)
                {
                    if (_pending[i] != '\n') continue;
                    var line = _pending.ToString(0, i).TrimEnd('\r');
                    _pending.Remove(0, i + 1);
                    return line;
                }
                if (_ended)
                {
                    if (_pending.Length == 0) return null;
                    var last = _pending.ToString();
                    _pending.Clear();
                    return last;
                }
                if (TcGetPgrp(0) != GetPgrp())
                {
                    Thread.Sleep(250);
                    continue;
                }
                var fd = new PollFd { Fd = 0, Events = PollIn };
                // A timeout, or a signal (a stop and continue), just looks again.
                if (Poll(ref fd, 1, 250) <= 0 || (fd.REvents & (PollIn | PollErr | PollHup)) == 0) continue;
                int n = _stream.Read(_bytes, 0, _bytes.Length);
                if (n == 0) _ended = true; // Ctrl+D
                int count = _decoder.GetChars(_bytes, 0, n, _chars, 0, flush: n == 0);
                _pending.Append(_chars, 0, count);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _stream.Dispose();
            base.Dispose(disposing);
        }
    }
}
