using Ravo.Testing;
using System.Numerics;
using Config;
using Engine;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>What the kit gallery tests share: the kit scene booted on the loose scripts of the content folder, as a development build.</summary>
public abstract class KitGalleryTest(double frameTime = 0.05) : HostTest(frameTime)
{
    protected static readonly string Content = TestRepository.Content;

    /// <summary>Boots the kit scene and draws a few frames.</summary>
    protected void LoadKit(int frames = 2)
    {
        // These tests check layout and behaviour, never pixels: drawing 2560-wide frames in software is most of
        // their time.
        Backend.Rasterize = false;
        ConfigManager.SetBuildModeForTests("Debug");
        Paths.Package = Content;
        Paths.AppData = Content;
        HostSetup.Install();
        Assert.True(Scenes.Load("kit"));
        Frames(frames);
    }

    protected static object? Lua(string expression) => RavoLuaManager.Instance.m_luaState!.DoString("return " + expression)[0];

    protected static void Run(string chunk) => RavoLuaManager.Instance.m_luaState!.DoString(chunk);

    // A node's rectangle in screen pixels (the overlay canvas's world space).
    protected static Rect ScreenRect(Node node)
    {
        var c = new Vector3[4];
        node.GetComponent<UIRect>()!.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>Each part lies wholly on the screen, is more than 4 pixels each way, and overlaps no other.</summary>
    protected static void AssertOnScreenApart(IReadOnlyList<Node> parts, int width, int height)
    {
        var screen = new Rect(0, 0, width, height);
        foreach (var p in parts)
        {
            var r = ScreenRect(p);
            Assert.True(r.width > 4 && r.height > 4 && screen.Contains(new Vector2(r.xMin, r.yMin)) && screen.Contains(new Vector2(r.xMax - 0.01f, r.yMax - 0.01f)),
                $"{p.Name} at {r} is not inside the {width}x{height} screen");
        }
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(ScreenRect(parts[i]).Overlaps(ScreenRect(parts[j])), $"{parts[i].Name} overlaps {parts[j].Name}");
    }
}
