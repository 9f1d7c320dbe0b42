/*
 * Feeds a mouse button and a key through the test backend and checks that their down and up flags
 * last one frame.
 */
using Engine.Platform;

namespace Engine.Tests.Core;

public class InputTests : EngineTest
{
    [Fact]
    public void Presses_and_releases_show_in_the_one_frame_they_happen()
    {
        var seen = new List<string>();
        var probe = new Node("probe").AddComponent<Probe>();
        probe.OnUpdate = _ => seen.Add($"{Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)}/{Input.GetKeyDown(Key.A)}/{Input.GetKeyUp(Key.A)}");
        // Press, hold, release, idle, press: down shows in the first and fifth frames, up in the
        // third.
        bool[] held = [true, true, false, false, true];
        foreach (var h in held)
        {
            Backend.Input.MouseButtons[0] = h;
            if (h) Backend.Input.KeysDown.Add(Key.A); else Backend.Input.KeysDown.Remove(Key.A);
            Frames(1);
        }
        Assert.Equal(["True/True/False/True/False", "False/True/False/False/False", "False/False/True/False/True",
                      "False/False/False/False/False", "True/True/False/True/False"], seen);
    }
}
