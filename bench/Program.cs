using BenchmarkDotNet.Running;

// "render" runs the window benchmark (a stopwatch harness); everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Pellor.Bench.RenderBenchmarks.Run(args[1..]);
if (args.Length > 0 && args[0] == "physics-profile") return Pellor.Bench.PhysicsProfile.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
