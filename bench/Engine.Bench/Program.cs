using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// The assembly (Ravo.Engine.Bench) is not named after its project (Engine.Bench), and BenchmarkDotNet's
// separate-process build looks for a project by the assembly's name: run in process. With a --job on the
// command line, add --inProcess too.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
