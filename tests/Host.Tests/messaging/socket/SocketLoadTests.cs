using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using Ravo.DevServer;
using Xunit.Abstractions;

namespace Ravo.Tests;

/// <summary>The dev server floods one client as fast as it can while the main loop runs flat out: nothing lost, the queue bounded.</summary>
public class SocketLoadTests(ITestOutputHelper output) : SocketTestBase
{
    [Fact]
    public void A_flood_of_100000_frames_arrives_whole_and_in_order_with_a_bounded_queue()
    {
        const int count = 100_000;
        Backend.Rasterize = false; // nothing is drawn; the frame is the loop itself
        var server = new GameServer(IPAddress.Loopback, 0, MsgTool.BASE_CFG);
        server.Start();
        try
        {
            Sm.Connect("127.0.0.1", server.Port, ok => ConnectResults.Add(ok));
            PumpUntil(() => server.Sessions.Any(s => s.Replied), "the greeting to be answered");

            int next = 0, wrong = 0, firstWrong = -1;
            SocketManager.ScriptReceive = (cmd, payload) =>
            {
                // {"i":k,"n":count}: k must be the next index.
                bool ok = cmd == GameCommands.FloodFrame && Utf8Parser.TryParse(payload.AsSpan(5), out int i, out _) && i == next;
                if (!ok && wrong++ == 0) firstWrong = next;
                next++;
            };

            var idle = TickTimes(2000, () => false);
            long heapBefore = GC.GetTotalMemory(true);
            long peakHeap = heapBefore;
            var clock = Stopwatch.StartNew();
            Sm.OnSendMsg(GameCommands.Flood, $"{{\"count\":{count}}}", (int)MSG_TYPE.STR);
            var flood = TickTimes(int.MaxValue, () =>
            {
                if (next >= count) return true;
                if ((next & 0xFFF) == 0) peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                return false;
            });
            clock.Stop();
            long heapAfter = GC.GetTotalMemory(true);

            output.WriteLine($"{next} of {count} frames in {clock.Elapsed.TotalSeconds:0.00} s ({next / clock.Elapsed.TotalSeconds:0} a second), {flood.Length} frames run");
            output.WriteLine($"frame time idle: median {Percentile(idle, 0.5):0.0} µs, p99 {Percentile(idle, 0.99):0.0} µs, max {idle.Max():0.0} µs");
            output.WriteLine($"frame time under the flood: median {Percentile(flood, 0.5):0.0} µs, p99 {Percentile(flood, 0.99):0.0} µs, max {flood.Max():0.0} µs");
            output.WriteLine($"queue peak {Sm.PeakQueued} of {HostOptions.Current.MaxQueuedMessages}; managed heap {heapBefore / 1e6:0.0} MB before, " +
                $"{peakHeap / 1e6:0.0} MB peak (with garbage), {heapAfter / 1e6:0.0} MB after");

            Assert.Equal(count, next);
            Assert.True(wrong == 0, $"{wrong} frames out of place, the first at {firstWrong}");
            Assert.InRange(Sm.PeakQueued, 1, HostOptions.Current.MaxQueuedMessages);
            // The frame-time budget under a flood is measured by FloodFrameBench (bench/Host.Bench).
            Assert.Equal(0, server.Sessions.Single().SequenceErrors);
        }
        finally { Finish(server.DisposeAsync().AsTask(), Deadline); }
    }

    [Fact]
    public void While_the_main_thread_is_busy_the_queue_stops_at_its_limit_and_the_rest_waits_in_tcp()
    {
        const int count = 20_000, limit = 1000;
        HostOptions.Current = HostOptions.Current with { MaxQueuedMessages = limit };
        var server = new GameServer(IPAddress.Loopback, 0, MsgTool.BASE_CFG);
        server.Start();
        try
        {
            Sm.Connect("127.0.0.1", server.Port, ok => ConnectResults.Add(ok));
            PumpUntil(() => server.Sessions.Any(s => s.Replied), "the greeting to be answered");
            int next = 0, wrong = 0;
            SocketManager.ScriptReceive = (cmd, payload) =>
            {
                if (!(Utf8Parser.TryParse(payload.AsSpan(5), out int i, out _) && i == next)) wrong++;
                next++;
            };

            Sm.OnSendMsg(GameCommands.Flood, $"{{\"count\":{count}}}", (int)MSG_TYPE.STR);
            WaitFor(() => Sm.QueuedCount == limit, "the queue to fill");
            AwaitReadPasses(4);
            Assert.Equal(limit, Sm.QueuedCount);
            Assert.Equal(limit, Sm.PeakQueued);

            Backend.Rasterize = false;
            TickTimes(int.MaxValue, () => next >= count || !Sm.IsActiveAndEnabled);
            Assert.Equal(count, next);
            Assert.Equal(0, wrong);
            Assert.Equal(limit, Sm.PeakQueued);
        }
        finally
        {
            Finish(server.DisposeAsync().AsTask(), Deadline);
        }
    }

    // Runs frames back to back until done() says so, n frames have run or the deadline has passed, returning each
    // frame's time in microseconds.
    double[] TickTimes(int n, Func<bool> done)
    {
        var times = new List<double>(Math.Min(n, 1 << 18));
        var clock = Stopwatch.StartNew();
        while (times.Count < n && !done() && clock.Elapsed < TimeSpan.FromSeconds(25))
        {
            long t0 = Stopwatch.GetTimestamp();
            Loop.Tick();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return times.ToArray();
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
    }
}
