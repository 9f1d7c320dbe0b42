/*
 * Checks the static Tools helpers by direct calls and through Lua scripts: time, colour and text
 * conversion, unzipping, UI queries, geometry and network lookup. The clock stands still at s_now,
 * and the server offset, which Tools keeps in static fields, is zeroed before and after a test so
 * that no value leaks into the next. KitTest supplies the canvas, the frame stepping and the
 * captured log. Tests that ask for positions or pointer hits build their nodes first, run a frame,
 * and query afterwards.
 */
using Ravo.Lua.Binding;
using Ravo.Testing;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Ravo.Lua;
using Engine;
using Engine.UI;
using Microsoft.AspNetCore.Http;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The script utility library against known values.</summary>
public class ToolsTests : KitTest
{
    static readonly DateTime s_now = new(2024, 3, 1, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Converts the local time to UTC before counting from the epoch, so the expected values hold
    /// in whatever time zone the machine runs.
    /// </summary>
    readonly long _nowMs = (long)(s_now.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. The with
    /// expression swaps the clock and keeps the other host options.
    /// </summary>
    public ToolsTests()
    {
        HostOptions.Current = HostOptions.Current with { Clock = new ManualTimeProvider(s_now) };
        Tools.timespan = Tools.timeSpanMs = 0;
    }

    public override void Dispose()
    {
        Tools.timespan = Tools.timeSpanMs = 0;
        base.Dispose();
    }

    /// <summary>
    /// InitTime stores the offset twice, as 30 whole seconds and as 30,900 ms. The expected
    /// whole-second results fit 100 - 30 = 70 and 10 + 30 = 40, while the finer forms use the full
    /// offset: 100,000 - 30,900 = 69,100 ms.
    /// </summary>
    [Fact]
    public void Server_offset_corrects_rest_and_pass_times()
    {
        Tools.InitTime(_nowMs + 30_900); // the server clock runs 30.9 s ahead
        Assert.Equal((30, 30_900), (Tools.timespan, Tools.timeSpanMs));

        Assert.Equal(70, Tools.GetRestTime(_nowMs + 100_000));
        Assert.Equal(70, Tools.GetRestTime((_nowMs + 100_000).ToString()));
        // The second argument is added to the rest, 70 + 5; with -80 below, the sum is negative
        // and the result stops at 0.
        Assert.Equal(75, Tools.GetRestTime(_nowMs + 100_000, 5));
        Assert.Equal(0, Tools.GetRestTime(_nowMs + 10_000));                // already passed on the server's clock
        Assert.Equal(0, Tools.GetRestTime(_nowMs + 100_000, -80));
        // 69,100.25 has an exact float form, so this comparison needs no tolerance.
        Assert.Equal(69_100.25f, Tools.GetRestTimeMS(_nowMs + 100_000) + 0.25f);
        Assert.Equal(-20_900f, Tools.GetRestTimeMS(_nowMs + 10_000));       // the millisecond form may be negative
        Assert.Equal(69.1f, Tools.GetRestSecond(_nowMs + 100_000), 3);
        Assert.Equal(69.1f, Tools.GetRestSecond((_nowMs + 100_000).ToString()), 3);

        Assert.Equal(40, Tools.GetPassTime(_nowMs - 10_000));               // 10 s ago here, 40.9 s on the server
        Assert.Equal(0, Tools.GetPassTime(_nowMs + 60_000));
        Assert.Equal(40.9f, Tools.GetPassTimeSecond((_nowMs - 10_000).ToString()), 3);
        Assert.Equal(0f, Tools.GetPassTimeSecond((_nowMs + 60_000).ToString()));
        // The server's now is 30,900 ms ahead, so a stamp at 30,895 lies 5 ms back and one at
        // 30,885 lies 15 ms back.
        Assert.Equal(0f, Tools.GetPassTimeSecond((_nowMs + 30_895).ToString()));   // 0.005 s: two decimals, ties to even
        Assert.Equal(0.02f, Tools.GetPassTimeSecond((_nowMs + 30_885).ToString()), 4); // 0.015 s

        // The DateTime form counts seconds since the given time and leaves the server offset out:
        // 90 s ago gives 90, and a future time gives 0.
        Assert.Equal(90f, Tools.GetRestTime(s_now.AddSeconds(-90)));
        Assert.Equal(0f, Tools.GetRestTime(s_now.AddSeconds(5)));
        // The printed time is the local clock's as well; with the offset it would read 10:00:30.
        Assert.Equal("2024-03-01 10:00:00 000", Tools.GetNowTime());
    }

    /// <summary>
    /// Covers a stray letter, empty text and a twenty-digit number that overflows long. Each of the
    /// three calls must log the message once, hence the count of 3.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void A_time_text_that_is_not_a_number_gives_0_and_says_so(string text)
    {
        Assert.Equal(0, Tools.GetRestTime(text));
        Assert.Equal(0f, Tools.GetRestSecond(text));
        Assert.Equal(0f, Tools.GetPassTimeSecond(text));
        Assert.Equal(3, Errors.Count(e => e == "时间戳转 long 失败"));
    }

    /// <summary>
    /// Digits come in the order red, green, blue, alpha; 0.2 * 255 = 51 is written as 33.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]     // 127.5 rounds to even: 128
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(2f, -1f, 0.2f, 1f, "FF0033FF")]    // out of range is clamped
    public void ColorToHex_writes_eight_upper_case_digits(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, Tools.ColorToHex(new Color(r, g, b, a)));
    }

    [Fact]
    public void HexToColor_reads_rgba_pairs_and_refuses_short_or_foreign_text()
    {
        var c = Tools.HexToColor("#FF000080");
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (c.r, c.g, c.b, c.a));
        // '#' is dropped wherever it stands, and the four bytes survive the way through floats and
        // back.
        Assert.Equal("12AB34CD", Tools.ColorToHex(Tools.HexToColor("12#ab34#cd")));
        // Six digits are refused: a missing alpha pair is not filled in.
        Assert.Throws<FormatException>(() => Tools.HexToColor("#FF0000"));
        Assert.Throws<FormatException>(() => Tools.HexToColor("GG000000"));
        Assert.Equal("<color=red>hit</color>", Tools.SplitColor("hit", LogColor.Red));
    }

    [Fact]
    public void Text_helpers()
    {
        var text = "hé 你好😀";
        Assert.Equal(text, Tools.ByteToUTF8(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(text, Tools.ByteToUTF32(Encoding.UTF32.GetBytes(text)));
        // In UTF-7 "+-" stands for a plus sign and "+ACE-" for an exclamation mark, so both escape
        // forms are covered.
        Assert.Equal("Hi Mom +!", Tools.ByteToUTF7(Encoding.ASCII.GetBytes("Hi Mom +-+ACE-")));
        Assert.Equal("UTF-8", Tools.GetUTF8().WebName.ToUpperInvariant());
        Assert.Equal(7, Tools.CalculateCharCnt(text));                   // UTF-16 units: the emoji counts twice
        Assert.Equal(0, Tools.CalculateCharCnt(""));
        // Each space is replaced by one U+00A0; runs are not collapsed.
        Assert.Equal("a\u00A0b\u00A0\u00A0c", Tools.GetNoBreakSpace("a b  c"));
    }

    /// <summary>
    /// The "abc\n" case matters because '$' in a .NET pattern also matches before a final line
    /// feed, so a check ending in '$' would accept it.
    /// </summary>
    [Theory]
    [InlineData("你好abc123", true)]
    [InlineData("Z", true)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("abc\n", false)]      // the whole text, a final line feed included
    [InlineData("é", false)]
    [InlineData("\u9fbc", false)]     // just past the range
    public void RegexCheck_takes_ideographs_digits_and_ascii_letters(string text, bool ok)
    {
        Assert.Equal(ok, Tools.RegexCheck(text));
    }

    /// <summary>
    /// The vector is asserted on failure too: "1_x_3" must give zero in all parts, not the 1 that
    /// was readable. An exponent is accepted, so "2e1" is 20.
    /// </summary>
    [Theory]
    [InlineData("1_2_3", true, 1f, 2f, 3f)]
    [InlineData("-1.5_0_2e1", true, -1.5f, 0f, 20f)]
    [InlineData("1_2", false, 0f, 0f, 0f)]
    [InlineData("1_2_3_4", false, 0f, 0f, 0f)]
    [InlineData("1_x_3", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    public void TryParseV3_takes_exactly_three_floats(string s, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, Tools.TryParseV3(s, out var v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    /// <summary>
    /// Unlike TryParseV3, this form reports a wrong count or a non-number by throwing.
    /// </summary>
    [Fact]
    public void V3Parse_reads_the_text_form_of_a_vector_and_refuses_others()
    {
        Assert.Equal(new Vector3(1.5f, -2f, 3f), Tools.V3Parse("(1.5, -2, 3)"));
        Assert.Throws<FormatException>(() => Tools.V3Parse("(1, 2)"));
        Assert.Throws<FormatException>(() => Tools.V3Parse("(a, 2, 3)"));
    }

    /// <summary>
    /// Mixes characters of one, two and three UTF-8 bytes with a line feed. The Base64 constant
    /// below holds this exact text, so the two must change together.
    /// </summary>
    const string Cjk = "热更新完成 ✓ résumé — 第二行\n三";

    // Made by Python: gzip.compress("热更新完成 ✓ résumé — 第二行\n三".encode("utf-8"), mtime=0)
    const string PythonGzipBase64 = "H4sIAAAAAAACAwEuANH/54Ot5pu05paw5a6M5oiQIOKckyByw6lzdW3DqSDigJQg56ys5LqM6KGMCuS4iXROpP8uAAAA";

    [Fact]
    public void UnZip_decodes_gzip_from_the_exact_bytes_and_refuses_garbage()
    {
        var python = Convert.FromBase64String(PythonGzipBase64);
        Assert.Equal(Cjk, Tools.UnZip(new LuaByteBuffer(python)));

        using var ms = new MemoryStream();
        // Closing the inner stream before ToArray writes out the remaining data and the gzip
        // footer; leaveOpen keeps ms from being closed along with it.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(Cjk));
        Assert.Equal(Cjk, Tools.UnZip(new LuaByteBuffer(ms.ToArray())));

        Logged.Clear();
        var corrupt = (byte[])python.Clone();
        // Index 12 lies beyond gzip's ten-byte fixed header, so the signature stays valid and
        // decoding has to fail further in. Working on a clone leaves the good bytes unchanged.
        corrupt[12] ^= 0xFF;
        // Plain text, empty input and the damaged stream must each give null and one logged error;
        // empty input does not count as empty text.
        foreach (var bad in new[] { Encoding.UTF8.GetBytes("not gzip at all, just text"), [], corrupt })
            Assert.Null(Tools.UnZip(new LuaByteBuffer(bad)));
        Assert.Equal(3, Errors.Count(e => e.StartsWith("UnZip:")));
    }

    [Fact]
    public void UnZip_from_lua_receives_the_string_bytes_and_gives_nil_for_garbage()
    {
        using var lua = new LuaState(new RavoLuaLoader());
        lua.Bind(ScriptTypes.All);
        var python = Convert.FromBase64String(PythonGzipBase64);
        // The Lua string is built byte by byte: no C# string ever holds the binary.
        var bytes = string.Join(",", python.Select(b => b.ToString()));
        var r = lua.DoString($"local s = string.char({bytes}); return Tools.UnZip(s), Tools.UnZip('garbage that is no gzip')");
        Assert.Equal(Cjk, r[0]);
        // Accepts both shapes of result, a trailing nil returned as null or left out of the array.
        Assert.Null(r.Length > 1 ? r[1] : null);
    }

    [Fact]
    public void Scripts_reach_the_services_under_their_names_and_their_stubs_describe_them()
    {
        using var server = new WebServer(c => c.Response.WriteAsync("from the web"));
        using var lua = new LuaState(new RavoLuaLoader());
        lua.Bind(ScriptTypes.All);
        // With two dollar signs, single braces stay literal, so Lua's {} needs no escaping and
        // double braces insert the address. The script copies its local table into _G because the
        // later DoString calls are separate chunks and could not see a local.
        var r = lua.DoString($$"""
            local ok, v = Tools.TryParseV3("1_2_3")
            local got = {}
            Down.LoadManager.Instance:DownLoadUrl("{{server.Address}}", function(success, text) got.ok, got.text = success, text end)
            Down.LoadManager.Instance:DownLoadUrl("{{server.Address}}", nil)
            _G.got = got
            return Tools.ColorToHex(Engine.Color(1, 0.5, 0, 1)), ok, v.Z, LogColor.gold, TimeManager.QUIT_TIME,
                TimeManager.Instance:GetDeltaTimeMinute(TimeManager.Instance:GetCurTmeSeconds() + 120)
            """);
        // Lua numbers arrive as doubles, hence 3.0; the last value is 120 s expressed as 2
        // minutes.
        Assert.Equal(new object?[] { "FF8000FF", true, 3.0, "gold", "quitTime", 2.0 }, r);
        // Waits for both requests, so the download with a nil callback must also reach the server,
        // and for the callback to have set got.ok.
        RunUntil(() => server.Requests == 2 && Equals(lua.DoString("return got.ok")[0], true), "the script's download");
        Assert.Equal("from the web", lua.DoString("return got.text")[0]);

        var stubs = new Ravo.Lua.Stubs.LuaStubWriter(ScriptTypes.All).Generate();
        // The stubs write instance methods with a colon and static ones with a dot, as UnZip shows
        // on the next line.
        Assert.Contains("function M:DownLoadUrlTexture(url, callBack) end", stubs["Down.LoadManager.lua"]);
        Assert.Contains("function M.UnZip(value) end", stubs["Tools.lua"]);
        Assert.Contains("function M:GetQuitTime() end", stubs["TimeManager.lua"]);
        Assert.Contains("---@field coral string static, constant", stubs["LogColor.lua"]);
    }

    /// <summary>
    /// Loaded on first use and then shared, so tests without text never load the font.
    /// </summary>
    static readonly Lazy<Engine.Assets.Font> s_font = new(() => TestFonts.Load());

    /// <summary>
    /// Upper-left alignment with wrapping puts line starts at the same x, which the position checks
    /// rely on. No frame is run here; callers do that before asking for glyph positions.
    /// </summary>
    Text MakeText(string s, float width, float height)
    {
        var node = new Node("Label", Canvas.Node);
        var rect = node.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(20, -10);
        var text = node.AddComponent<Text>();
        text.Font = s_font.Value; // the installed test font, not whatever the machine has as default
        text.FontSize = 20;
        text.SupportRichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Alignment = TextAnchor.UpperLeft;
        text.text = s;
        return text;
    }

    [Fact]
    public void GetPosAtText_finds_the_glyph_through_tags_spaces_and_wrapped_lines()
    {
        var plain = MakeText("ab cd\nef ghij", 200, 100);
        var rich = MakeText("<color=red>ab</color> <color=#00FF00>cd</color>\nef ghij", 200, 100);
        Frames(1);
        // Same glyphs in the same places: the tags before a character must not move it.
        int[] plainAt = [1, 2, 4, 5, 7, 8, 10, 13];
        // Indices count from 1 and include tag characters: "<color=red>" is 11 long, so a is 12.
        // After "</color>", the space at 22 and a 15-character tag, c is 38, where the plain text
        // has it at 4.
        int[] richAt = [12, 13, 38, 39, 49, 50, 52, 55];
        for (int i = 0; i < plainAt.Length; i++)
            Assert.True(Vector3.Distance(Tools.GetPosAtText(Canvas, plain, plainAt[i]), Tools.GetPosAtText(Canvas, rich, richAt[i])) < 0.01f,
                $"character {plainAt[i]} of the plain text against {richAt[i]} of the rich one");

        var a = Tools.GetPosAtText(Canvas, plain, 1);
        var b = Tools.GetPosAtText(Canvas, plain, 2);
        var e = Tools.GetPosAtText(Canvas, plain, 7);
        Assert.True(b.X > a.X && MathF.Abs(b.Y - a.Y) < 3, "b follows a on its line");
        // Y grows upwards, so a lower line has a smaller Y; the 15 units leave some room below the
        // font size of 20.
        Assert.True(e.Y < a.Y - 15 && MathF.Abs(e.X - a.X) < 4, "e starts the second line");

        // Wrapped without a line feed: "hello" fills the narrow box, "world" starts the next line.
        var wrapped = MakeText("hello world", 70, 100);
        Frames(1);
        // Index 1 is h and index 7 is w, since the five letters of "hello" and the space come
        // first.
        var h = Tools.GetPosAtText(Canvas, wrapped, 1);
        var w = Tools.GetPosAtText(Canvas, wrapped, 7);
        Assert.True(w.Y < h.Y - 15 && MathF.Abs(w.X - h.X) < 6, $"w at {w} begins the wrapped line under h at {h}");

        // Index 0 and past the end: the text's origin in world space.
        Assert.Equal(plain.Node.Position, Tools.GetPosAtText(Canvas, plain, 0));
        Assert.Equal(plain.Node.Position, Tools.GetPosAtText(Canvas, plain, 99));
    }

    [Fact]
    public void RemoveListeners_clears_the_bound_widgets_of_a_table()
    {
        var root = new Node("View", Canvas.Node);
        var table = root.AddComponent<UITable>();
        var buttonNode = new Node("Ok", root);
        var button = buttonNode.AddComponent<Button>();
        var image = buttonNode.AddComponent<Image>();
        // Gives the image a sprite of a single pixel, so that finding null afterwards shows it was
        // cleared.
        image.Sprite = Engine.Assets.Sprite.Whole(Engine.Assets.Texture.FromRgbaTopDown(1, 1, new byte[4]));
        var stepNode = new Node("Step", root);
        var repeat = stepNode.AddComponent<RepeatClick>();
        var slider = stepNode.AddComponent<Slider>();
        var input = new Node("Name", root).AddComponent<InputField>();
        var unbound = new Node("Other", root).AddComponent<Button>();
        // The table binds three nodes but not "Other", whose button serves as the control.
        table.binds.Add(new BindPair("ok", buttonNode));
        table.binds.Add(new BindPair("step", stepNode));
        table.binds.Add(new BindPair("name", input.Node));

        // Every event checked below gets a listener first; otherwise a count of zero would prove
        // nothing.
        button.OnClick.AddListener(() => { });
        slider.OnValueChanged.AddListener(_ => { });
        input.OnValueChanged.AddListener(_ => { });
        unbound.OnClick.AddListener(() => { });
        repeat.OnClick!.AddListener((_, _) => { });
        repeat.OnClickDown!.AddListener(_ => { });
        repeat.OnClickUp!.AddListener((_, _) => { });
        repeat.OnRepeatClick!.AddListener((_, _) => { });
        repeat.OnRepeatClickComplete!.AddListener((_, _) => { });

        Tools.RemoveListeners(root);

        // Counts cannot be negative, so a sum of zero means each event is empty.
        Assert.Equal(0, button.OnClick.ListenerCount + slider.OnValueChanged.ListenerCount + input.OnValueChanged.ListenerCount);
        Assert.Equal(0, repeat.OnClick.ListenerCount + repeat.OnClickDown.ListenerCount + repeat.OnClickUp.ListenerCount
            + repeat.OnRepeatClick.ListenerCount + repeat.OnRepeatClickComplete.ListenerCount);
        Assert.Null(image.Sprite);
        Assert.Equal(1, unbound.OnClick.ListenerCount); // not in the table: left alone
        Tools.RemoveListeners(new Node("NoTable"));      // a node without a table is no error
    }

    [Fact]
    public void Plane_geometry_and_circle_points()
    {
        var cam = new Node("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.Node.Position = new Vector3(0, 10, -10);
        // The view direction becomes (0, -1, 1) normalised, so going against it rises and moves
        // back by equal amounts. From the target at y = 2 up to y = 5 that is 3 up and 3 back,
        // which gives (0, 5, -3).
        cam.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4); // looking down at 45°
        var target = new Node("Target") { Position = new Vector3(0, 2, 0) };
        // Against the view from the target, up and back to the plane y = 5.
        var focus = Tools.GetCameraFocusPos(target, new Vector3(0, 5, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 5, -3), focus) < 1e-3f, focus.ToString());
        Assert.Equal(Vector3.Zero, Tools.GetCameraFocusPos(target, new Vector3(0, -1, 0))); // the plane is behind
        // At 45° a height of 12 goes with 12 back: the view line from (0, 12, -12) meets y = 0 at
        // the origin.
        Assert.True(Vector3.Distance(new Vector3(0, 12, -12), Tools.GetMoveBackPos(new Vector3(0, 12, 0))) < 1e-3f);
        // Going down 4 along (1, -1, 0) also moves 4 sideways, so the plane y = 0 is met at (4, 0,
        // 0).
        Assert.Equal(new Vector3(4, 0, 0), Tools.NormalizedToPlanePos(new Vector3(0, 4, 0), Vector3.Zero, Vector3.Normalize(new Vector3(1, -1, 0))), new Vec3Near());
        Assert.Equal(Vector3.Zero, Tools.NormalizedToPlanePos(new Vector3(0, 4, 0), Vector3.Zero, Vector3.UnitX)); // parallel

        // Checks the distance from the origin to four decimals over twenty calls and leaves open
        // where on the circle a point falls.
        for (int i = 0; i < 20; i++) Assert.Equal(3f, Tools.GetCirclePoint(3f).Length(), 4);
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code; with a tolerance in Equals, a
        /// constant meets that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The same node must be found by an explicit point and by the current pointer once it has
    /// moved there; a point over no UI gives null.
    /// </summary>
    [Fact]
    public void Pointer_queries_return_the_ui_node_under_the_point()
    {
        var box = Box(Canvas.Node, "Box", 10, 10, 50, 50);
        Frames(1);
        Assert.Same(box.Node, Tools.GetPointerGameObject(new Vector2(30, 30)));
        Assert.Null(Tools.GetPointerGameObject(new Vector2(200, 150)));
        MoveTo(30, 30);
        Assert.Same(box.Node, Tools.CurrentPointerGameObject());
    }

    /// <summary>
    /// Arguments are joined by single spaces and null is printed as Lua's nil.
    /// </summary>
    [Fact]
    public void DebugLog_prints_its_arguments_on_one_line()
    {
        Tools.DebugLog("hp", 3, null, Tools.SplitColor("low", LogColor.Red));
        Assert.Contains(("hp 3 nil <color=red>low</color>", LogLevel.Info), Logged);
    }

    [Fact]
    public void GetExternalIp_reads_the_first_address_and_gives_empty_on_failure_within_the_time_out()
    {
        using var ok = new WebServer(c => c.Response.WriteAsync("<html>Your IP: 300.1.1.1 or 203.0.113.7</html>"));
        HostOptions.Current = HostOptions.Current with { PublicIpUrl = ok.Address };
        Assert.Equal("203.0.113.7", Tools.GetExternalIp());

        // Never answers; the handler ends when the client drops the connection.
        using var silent = new WebServer(async c => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        HostOptions.Current = HostOptions.Current with { PublicIpUrl = silent.Address };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("", Tools.GetExternalIp());
        // The lower bound shows that the call really waited instead of failing at once, the upper
        // one that it gave up in time.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.5, 4);
        Assert.Contains(Errors, e => e.StartsWith("GetExternalIp:") && e.Contains("timeout"));
    }
}
