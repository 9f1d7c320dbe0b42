/*
 * Runs the real player as a child process on the fixture's virtual display, has its window closed
 * from outside and checks the exit code and output. Both tests go through CloseFromOutside, which
 * finds the window with xdotool, passes its id to the given delegate and waits for the process to
 * end. One delegate sends a close message through Xlib, the other has xdotool destroy the window.
 * The player must already be built, since PlayerDll only composes a path.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Raylib.Tests;

/// <summary>The player's window closed from outside: by the window manager's close, or destroyed by another client.</summary>
public class WindowCloseTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static string PlayerDll()
    {
        // For tests running from bin/Debug/net10.0 the parent folder is Debug, so the player is
        // taken from the same build configuration as the tests.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ravo.sln")))
                return Path.Combine(d.FullName, "src", "Player", "bin", config, "net10.0", "ravo.dll");
        throw new InvalidOperationException("not inside the repository");
    }

    (int Code, string Output) CloseFromOutside(Action<ulong> close)
    {
        var data = Directory.CreateTempSubdirectory("ravo-close").FullName;
        var psi = display.Use(new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true });
        foreach (var a in new[] { PlayerDll(), "--scene", "uidemo", "--window", "320x200", "--data", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start; otherwise a player that fills one would block
        // while this method waits for its window or its exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Our own window among any others on this display: the one whose _NET_WM_PID is the player's.
            ulong window = 0;
            var until = DateTime.UtcNow.AddSeconds(60);
            // A player that exits early ends the wait at once; window is then still 0 and the
            // assertion below fails.
            while (window == 0 && DateTime.UtcNow < until && !p.HasExited)
            {
                var (code, found) = Run("xdotool", "search", "--pid", p.Id.ToString());
                // Run puts standard output before standard error, so the first line is a window id
                // when the search succeeds. Anything else counts as not there yet and is tried
                // again.
                if (code == 0 && ulong.TryParse(found.Split('\n')[0].Trim(), out var w)) window = w;
                else Thread.Sleep(200);
            }
            Assert.True(window != 0, "the player's window did not appear");
            Thread.Sleep(500); // a few frames drawn
            close(window);
            Assert.True(p.WaitForExit(30_000), "the player did not quit");
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            // Reached with a live player when an assertion failed. It is killed with its children
            // before the folder it was given is deleted.
            if (!p.HasExited) p.Kill(true);
            Directory.Delete(data, true);
        }
    }

    (int, string) Run(string program, params string[] args)
    {
        var psi = display.Use(new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true });
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [VirtualDisplayFact]
    public void The_window_managers_close_quits_cleanly()
    {
        var (code, output) = CloseFromOutside(w => X11.SendDeleteWindow(display.Display, w));
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.DoesNotContain("Error", output);
    }

    [VirtualDisplayFact]
    public void A_window_destroyed_by_another_client_quits_cleanly()
    {
        // A failing xdotool ends the test here, rather than after the 30 second wait for an exit.
        var (code, output) = CloseFromOutside(w => Assert.Equal(0, Run("xdotool", "windowclose", w.ToString()).Item1));
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("The window was closed from outside; quitting.", output);
        // Xlib's default error handler prints this text when a request fails, for instance one
        // naming a window that is already destroyed.
        Assert.DoesNotContain("X Error", output);
    }

    /// <summary>What a window manager sends when the close button is pressed: WM_PROTOCOLS / WM_DELETE_WINDOW.</summary>
    static class X11
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] static extern nint XOpenDisplay(string name);
        [DllImport(Lib)] static extern nint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport(Lib)] static extern int XSendEvent(nint display, nint window, int propagate, nint mask, long[] ev);
        [DllImport(Lib)] static extern int XFlush(nint display);
        [DllImport(Lib)] static extern int XCloseDisplay(nint display);

        public static void SendDeleteWindow(string name, ulong window)
        {
            var display = XOpenDisplay(name);
            Assert.True(display != 0, "no X display");
            try
            {
                // XClientMessageEvent in an XEvent (24 longs): type, serial, send_event, display, window,
                // message_type, format, then data.l[0..4].
                var ev = new long[24];
                // With 8-byte longs the int fields are padded to a full slot, so window, the fifth
                // field, starts at byte 32, which is ev[4].
                ev[0] = 33; // ClientMessage
                ev[4] = (long)window;
                ev[5] = XInternAtom(display, "WM_PROTOCOLS", 0);
                ev[6] = 32;
                // Slot 7 is data.l[0], the protocol being requested; the slots after it stay zero.
                ev[7] = XInternAtom(display, "WM_DELETE_WINDOW", 0);
                // With an empty event mask the event goes to the client that created the window,
                // here the player, whatever events it selected.
                Assert.NotEqual(0, XSendEvent(display, (nint)window, 0, 0, ev));
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }
    }
}
