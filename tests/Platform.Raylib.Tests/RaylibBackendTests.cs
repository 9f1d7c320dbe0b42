/*
 * Opens one raylib window inside the test process and checks what the backend draws, reads as
 * input and exchanges with the clipboard. WindowFixture owns the backend, and the tests in the
 * class share it, so textures and held keys carry over unless a test releases them. Drawing tests
 * go through Quad between BeginFrame and EndFrame, then read the screenshot with At. Input tests
 * send real events with xdotool to the window WindowId finds, and Poll runs frames until they
 * arrive.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Platform;

namespace Platform.Raylib.Tests;

/// <summary>One window for the whole class: raylib keeps one window per process.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int W = 320, H = 240;
    /// <summary>
    /// WindowId searches for the window by this title, so it has to stay distinct from the titles
    /// of other windows on the display.
    /// </summary>
    public const string Title = "ravo-backend-test";

    public RaylibBackend? Backend { get; }

    public WindowFixture()
    {
        // With no usable display Backend stays null and Dispose does nothing; a test that still
        // used it would fail with a null reference.
        if (!DisplayCheck.CanOpenWindow(out _)) return;
        Backend = new RaylibBackend { RetainFrames = true };
        Backend.Open(new WindowOptions(Title, W, H, Resizable: false));
    }

    public void Dispose() => Backend?.Dispose();
}

[Collection(ProcessDisplay.Name)]
public class RaylibBackendTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    RaylibBackend Backend => window.Backend!;

    static DrawVertex V(float x, float y, Color32 c, float u = 0, float v = 0) => new(new Vector3(x, y, 0), c, new Vector2(u, v));

    /// <summary>
    /// Corners run bottom-left, top-left, top-right, bottom-right, and the two triangles share the
    /// diagonal from corner 0 to corner 2. v is 0 at y0, so the first texture row lands at the
    /// bottom of the quad.
    /// </summary>
    static void Quad(RaylibBackend b, float x0, float y0, float x1, float y1, Color32 c, TextureHandle tex = default, Rect? clip = null)
    {
        DrawVertex[] v = [V(x0, y0, c, 0, 0), V(x0, y1, c, 0, 1), V(x1, y1, c, 1, 1), V(x1, y0, c, 1, 0)];
        int[] idx = [0, 1, 2, 2, 3, 0];
        b.DrawBatch(new DrawBatch { Vertices = v, Indices = idx, Texture = tex, Clip = clip });
    }

    // Screenshots are top row first; engine coordinates are y-up.
    Color32 At(byte[] shot, int x, int yUp)
    {
        // The row is flipped, then scaled to four bytes a pixel: (30, 20) is row 240 - 1 - 20 =
        // 219, so its red byte is at (219 * 320 + 30) * 4 = 280440.
        int i = ((WindowFixture.H - 1 - yUp) * WindowFixture.W + x) * 4;
        return new Color32(shot[i], shot[i + 1], shot[i + 2], shot[i + 3]);
    }

    [WindowFact]
    public void Draws_y_up_with_colours_textures_clips_and_updated_regions()
    {
        var b = Backend;
        Assert.Equal((WindowFixture.W, WindowFixture.H), (b.Width, b.Height));
        // A 2 x 2 texture, bottom row first: red, green / blue, white.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var tex = b.CreateTexture(2, 2, px, TextureFilter.Point);

        b.BeginFrame(Color.Black);
        Quad(b, 10, 10, 60, 40, new Color32(255, 255, 0, 255));                 // yellow near the bottom-left corner
        Quad(b, 100, 100, 200, 200, Color32.White, tex);                        // the texture
        // Covers the whole window and is drawn last, so a clip that failed would paint over the
        // yellow and textured quads too.
        Quad(b, 0, 0, 320, 240, new Color32(0, 200, 255, 255), clip: Rect.MinMax(250, 20, 300, 60)); // clipped
        b.EndFrame();
        var shot = b.Screenshot(out int w, out int h);
        Assert.Equal((WindowFixture.W, WindowFixture.H), (w, h));

        Assert.Equal(new Color32(255, 255, 0, 255), At(shot, 30, 20));
        Assert.Equal(new Color32(0, 0, 0, 255), At(shot, 30, 220));              // y-up: nothing near the top
        // The texture is stretched over 100 units, 50 to a texel: 120 falls in the first texel and
        // 180 in the second, on both axes.
        Assert.Equal(new Color32(255, 0, 0, 255), At(shot, 120, 120));            // texture bottom-left texel
        Assert.Equal(new Color32(0, 255, 0, 255), At(shot, 180, 120));
        Assert.Equal(new Color32(0, 0, 255, 255), At(shot, 120, 180));
        Assert.Equal(new Color32(0, 200, 255, 255), At(shot, 275, 40));           // inside the clip
        Assert.Equal(new Color32(0, 0, 0, 255), At(shot, 240, 40));               // outside it
        Assert.Equal(new Color32(0, 0, 0, 255), At(shot, 275, 70));
        // Pixel 250 has its centre at 250.5, inside the clip; pixel 300 has its centre at 300.5,
        // just past the edge at 300.
        Assert.Equal(new Color32(0, 200, 255, 255), At(shot, 250, 20));           // edge pixels whose centres are inside
        Assert.Equal(new Color32(0, 0, 0, 255), At(shot, 300, 60));

        // Replace the top-right texel (x 1, y 1) only.
        b.UpdateTexture(tex, 1, 1, 1, 1, [255, 0, 255, 255]);
        b.BeginFrame(Color.Black);
        Quad(b, 100, 100, 200, 200, Color32.White, tex);
        b.EndFrame();
        shot = b.Screenshot(out _, out _);
        Assert.Equal(new Color32(255, 0, 255, 255), At(shot, 180, 180));
        // The texel beside the replaced one must keep its blue, which shows the update touched
        // only its region.
        Assert.Equal(new Color32(0, 0, 255, 255), At(shot, 120, 180));
        b.DestroyTexture(tex);
    }

    [WindowFact]
    public void Mouse_keys_and_typed_text_reach_the_input_state()
    {
        var b = Backend;
        var input = new InputState();
        Xdotool("mousemove", "--window", WindowId(), "40", "50", "keydown", "a", "mousedown", "1");
        bool seen = Poll(b, input, s => s.MouseButtons[0] && s.KeysDown.Contains(Key.A));
        // Released before the assertions, so a failed one does not leave the button and key held
        // for later tests.
        Xdotool("mouseup", "1", "keyup", "a");
        Assert.True(seen, "button and key down were not seen");
        Assert.Equal(40f, input.MousePosition.X, 1);
        // xdotool counts y down from the top of the window: 50 becomes 240 - 50 = 190.
        Assert.Equal(WindowFixture.H - 50f, input.MousePosition.Y, 1); // y-up

        Assert.True(Poll(b, input, s => !s.MouseButtons[0] && !s.KeysDown.Contains(Key.A)), "release was not seen");

        var typed = new System.Text.StringBuilder();
        Xdotool("type", "--window", WindowId(), "hi");
        // The letters may arrive in different frames, so the condition gathers the text of
        // successive polls; the assertion below reports a timeout.
        Poll(b, input, s => { typed.Append(s.Text); return typed.ToString().Contains("hi"); });
        Assert.Contains("hi", typed.ToString());
    }

    [WindowFact]
    public void Clipboard_round_trips_and_the_device_describes_itself()
    {
        var b = Backend;
        // Characters outside ASCII make a loss in text encoding show up.
        b.Clipboard = "ravo 剪贴板";
        Assert.Equal("ravo 剪贴板", b.Clipboard);
        Assert.NotEqual("unknown", b.Graphics.Version);
        Assert.True(b.Graphics.MaxTextureSize >= 1024);
        Assert.False(b.OpenUrl("javascript:alert(1)"));
    }

    // Runs frames until the polled input matches (input arrives through the window system, not at once).
    static bool Poll(RaylibBackend b, InputState input, Func<InputState, bool> done)
    {
        // Gives up with false after five seconds. The condition is called once per frame until it
        // holds, so it may gather state as it goes.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            b.BeginFrame(Color.Black);
            b.EndFrame();
            input.BeginPoll();
            b.PollInput(input);
            if (done(input)) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    static string WindowId()
    {
        var (code, output) = Run("xdotool", "search", "--name", WindowFixture.Title);
        Assert.True(code == 0, "xdotool cannot find the window: " + output);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    static void Xdotool(params string[] args)
    {
        var (code, output) = Run("xdotool", args);
        Assert.True(code == 0, "xdotool failed: " + output);
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so a failed assertion
    /// can show the tool's own message.
    /// </summary>
    static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.ExitCode, o);
    }
}
