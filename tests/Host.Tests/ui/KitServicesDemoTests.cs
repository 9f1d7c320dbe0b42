using System.Numerics;
using Engine;
using Engine.UI;
using Microsoft.AspNetCore.Http;

namespace Ravo.Tests;

/// <summary>
/// The kit gallery's services demo on the loose scripts, against a local web server standing in for the update
/// server: its clock, countdown, colour converter, character marker and downloads.
/// </summary>
public class KitServicesDemoTests : KitGalleryTest
{
    readonly WebServer _server;
    // A clock that stands still, for the host and the server's Date alike: the countdown checked below must not run
    // down, nor the offset drift, while a busy machine is slow.
    readonly Ravo.Testing.ManualTimeProvider _clock = new(DateTimeOffset.UtcNow);

    public KitServicesDemoTests() : base(frameTime: 1.0 / 60)
    {
        var picture = File.ReadAllBytes(Path.Combine(Content, "Web/demo/clock.png"));
        _server = new WebServer(async c =>
        {
            c.Response.Headers.Date = _clock.GetUtcNow().AddSeconds(42).ToString("r"); // a server clock 42 s ahead
            if (c.Request.Path == "/demo/clock.png") await c.Response.Body.WriteAsync(picture);
            else if (c.Request.Path == "/update_info.json") await c.Response.WriteAsync("""{"gameName":"Ravo"}""");
            else c.Response.StatusCode = 404;
        });
        HostOptions.Current = HostOptions.Current with { DateUrl = _server.Address, Clock = _clock };
        LoadKit();
        Run("require('kit.gallery').Show(2)");
    }

    public override void Dispose()
    {
        base.Dispose();
        HostOptions.Current = HostOptions.Current with { DateUrl = "" };
        _server.Dispose();
    }

    static Node Part(string name) => (Node)Lua($"require('kit.services').parts:Find('{name}')")!;

    static string TextOf(string name) => Part(name).GetComponent<Text>()!.text;

    [Fact]
    public void The_demo_shows_the_server_clock_converts_colours_marks_a_character_and_downloads()
    {
        Assert.Equal("Services", Lua("require('kit.gallery').current"));
        RunUntil(() => Part("picture").GetComponent<RawImage>()!.Texture != null && TextOf("result").Contains("update_info.json\n{"), "both downloads");
        Assert.Equal((128, 128), (Part("picture").GetComponent<RawImage>()!.Texture!.Width, Part("picture").GetComponent<RawImage>()!.Texture!.Height));
        Assert.StartsWith("✓ 128×128", TextOf("result"));

        // The clock follows the server, 42 s ahead of this machine; the countdown runs on it.
        RunUntil(() => Tools.timespan is >= 40 and <= 44, "the server's clock");
        RunUntil(() => TextOf("clockInfo").Contains("server − device 4"), "the clock line");
        Assert.InRange(int.Parse(TextOf("rest").Split('(', ' ')[^2]), 290, 300);

        // Hex to colour and back, and a clear line for a text that is not RRGGBBAA.
        var field = Part("hex").GetComponent<InputField>()!;
        field.Text = "#3366CCFF";
        Run("require('kit.services').parts:Find('toColor'):GetComponent(Engine.UI.Button).OnClick:Invoke()");
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), Part("swatch").GetComponent<Image>()!.Color);
        Assert.Contains("ColorToHex → 3366CCFF", TextOf("colorInfo"));
        field.Text = "#12";
        Run("require('kit.services').parts:Find('toColor'):GetComponent(Engine.UI.Button).OnClick:Invoke()");
        Assert.Contains("不是 RRGGBBAA", TextOf("colorInfo"));

        // The marker sits on the chosen glyph of the rich text, which is on the wrapped line.
        Frames(20);
        Assert.EndsWith("'w'", TextOf("charInfo"));
        var rich = Part("rich").GetChild(0);
        var marker = Part("marker").Position;
        var corners = new Vector3[4];
        rich.GetComponent<UIRect>()!.GetWorldCorners(corners);
        Assert.InRange(marker.X, corners[0].X, corners[2].X);
        var first = Tools.GetPosAtText(Node.FindActive("Canvas")!.GetComponent<Canvas>()!, rich.GetComponent<Text>()!, (int)(double)Lua("require('kit.services').glyphs[1]")!);
        Assert.InRange(marker.Y, corners[0].Y, first.Y - 3); // on a line below the first glyph's
    }
}
