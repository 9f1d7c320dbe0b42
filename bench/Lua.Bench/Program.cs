using BenchmarkDotNet.Running;
using Ravo.Lua.Bench;

// `heap`: the Lua heap's growth per call of each Lua → C# shape, with the collector stopped; one runtime per
// process (`heap Bindery`), as in the benchmark.
if (args.Length >= 1 && args[0] == "heap")
{
    HeapGrowth.Print(args.Length > 1 ? args[1] : "Bindery");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
