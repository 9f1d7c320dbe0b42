using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Raylib.Tests;

/// <summary>The window test classes' own X servers: distinct, open to a client right after another left, gone once disposed.</summary>
public class VirtualDisplayTests
{
    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);

    [VirtualDisplayFact]
    public void Each_fixture_gets_a_display_of_its_own_that_takes_one_client_after_another_and_ends_with_it()
    {
        int pid;
        string name;
        using (var a = new VirtualDisplay())
        using (var b = new VirtualDisplay())
        {
            Assert.NotEqual(a.Display, b.Display);
            pid = a.ProcessId;
            name = a.Display;
            // The player's display check closes the only connection right before its window opens one: a server
            // resetting after its last client refuses some of these.
            int refused = 0;
            for (int i = 0; i < 2000; i++)
            {
                var d = XOpenDisplay(name);
                if (d == 0) refused++;
                else XCloseDisplay(d);
            }
            Assert.Equal(0, refused);
        }
        Assert.True(WaitGone(pid), $"the server of {name} (pid {pid}) still runs");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{name.TrimStart(':')}") && !InUse(name), $"the server of {name} left its socket behind");
    }

    // Another class's fixture may have taken the number meanwhile.
    static bool InUse(string name)
    {
        var d = XOpenDisplay(name);
        if (d != 0) XCloseDisplay(d);
        return d != 0;
    }

    static bool WaitGone(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (!Directory.Exists($"/proc/{pid}")) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
