using Ravo.Testing;
using Config;
using Pool;
using Engine;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>Every sample scene, packed as a release is and run headless: once warm, a frame allocates nothing.</summary>
public class SteadyFrameTests : PackedReleaseTest
{
    static readonly ClosedPort s_down = new();

    public SteadyFrameTests()
        : base(releaseBuild: true,
            // nothing listens: the launch goes on without
            beforeInstall: () => HostOptions.Current = HostOptions.Current with { UpdateUrl = s_down.Url("update_info.json") }) { }

    // Warm-up runs until the idle game has fought every monster on every map once (each kind is made and pooled on
    // its first fight, its textures uploaded). A frame in which the game saves its player (a level gained) writes a
    // file and is not a steady one; such frames must stay rare.
    [Theory]
    [InlineData("empty")]
    [InlineData("idle")]
    [InlineData("uidemo")]
    [InlineData("widgets")]
    [InlineData("fxdemo")]
    [InlineData("launch")]
    public void A_steady_frame_allocates_nothing(string scene) => RunSteady(scene, scripted: false);

    // Scenes that run the scripts: the only allocation allowed is the host's forwarding of Update, FixedUpdate and
    // LateUpdate to them (an argument array and a boxed float each), measured here call by call; once that
    // forwarding allocates nothing, neither may these frames.
    [Theory]
    [InlineData("hotfix")]
    [InlineData("start")]
    public void A_steady_frame_of_a_scripted_scene_allocates_only_the_script_forwarding(string scene) => RunSteady(scene, scripted: true);

    static long Allocation(Action call)
    {
        call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void RunSteady(string scene, bool scripted)
    {
        Assert.True(Scenes.Load(scene));
        // Script bundles load on worker threads: wait for the boot rather than for a number of frames.
        if (scripted) RunUntil(RavoLuaManager.Instance.IsLuaInit, "the script boot");
        for (int i = 0; i < 600; i++) Loop.Tick();
        for (int i = 0; i < 100_000 && !EveryKindPooled(); i++) Loop.Tick();
        Assert.True(EveryKindPooled(), "the idle game did not fight every monster");
        long perFrame = 0, perFixed = 0;
        if (scripted)
        {
            var lua = RavoLuaManager.Instance;
            perFrame = Allocation(() => lua.ListenToFrameUpdate(0.02f)) + Allocation(() => lua.ListenToFrameLateUpdate(0.02f));
            perFixed = Allocation(() => lua.ListenToFrameFixeUpdate(0.02f));
        }
        // Work that earlier tests' worker threads posted belongs to them, not to this scene's frames.
        TestWorld.ClearMainThread();
        const int frames = 1500;
        int saving = 0, allocating = 0;
        var where = new List<string>();
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            var saved = Settings.GetString(PlayerManager.SAVE_PLAYER_DATA);
            double fixedBefore = Time.FixedElapsed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Loop.Tick();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            int steps = (int)Math.Round((Time.FixedElapsed - fixedBefore) / Time.FixedDeltaTime);
            used -= perFrame + steps * perFixed;
            if (!ReferenceEquals(saved, Settings.GetString(PlayerManager.SAVE_PLAYER_DATA))) { saving++; continue; }
            if (used == 0) continue; // below zero would mean the forwarding allocated less than measured
            allocating++;
            bytes += used;
            if (allocating <= 5) where.Add($"frame {i}: {used} B");
        }
        Assert.True(allocating == 0, $"{scene}: {allocating} of {frames} steady frames allocated, {bytes} B in all ({string.Join(", ", where)})");
        Assert.True(saving < frames / 20, $"{scene}: {saving} of {frames} frames saved the player");
        // Opened on its own, the update scene has no version file to check and says so before starting the game.
        var errors = Errors.Where(e => !(scene == "hotfix" && e.StartsWith("No version file address", StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, string.Join(" | ", errors));
    }

    static bool EveryKindPooled()
    {
        if (Node.FindActive("Canvas/Battle") == null) return true; // no idle game in this scene
        foreach (var r in ConfigManager.GetConfig<Config.Monster>().configList)
        {
            var m = (Config.Monster)r;
            if (!PoolManager.poolDic.ContainsKey(POOL_TYPE.MONSTER_TYPE + m.monsterRes) || !PoolManager.poolDic.ContainsKey(POOL_TYPE.MAP_TYPE + m.mapRes)) return false;
        }
        return true;
    }
}
