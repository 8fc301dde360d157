using BenchmarkDotNet.Running;

// "render" and "sound" run the window benchmarks (stopwatch harnesses), "game" a quick stopwatch
// run of the headless game and "soak" the bot over every level; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Pellor.Bench.RenderBenchmarks.Run(args[1..]);
// "physics-profile" runs the physics benchmark's scene under a stopwatch, phase by phase.
if (args.Length > 0 && args[0] == "physics-profile") return Pellor.Bench.PhysicsProfile.Run(args[1..]);
if (args.Length > 0 && args[0] == "sound") return Pellor.Bench.SoundBenchmarks.Run(args[1..]);
if (args.Length > 0 && args[0] == "game") return Pellor.Bench.HeadlessGameBenchmarks.Run(args[1..]);
if (args.Length > 0 && args[0] == "soak") return Pellor.Bench.SoakBenchmarks.Run(args[1..]);
// "fight" runs the fight's stopwatch harness: speed, bytes per frame, bytes of one bullet.
if (args.Length > 0 && args[0] == "fight") return Pellor.Bench.FightScene.Run(args[1..]);
// "fight-blocks" splits the fight's frame by blocks of frames, phase by phase.
if (args.Length > 0 && args[0] == "fight-blocks") return Pellor.Bench.FightBlocks.Run(args[1..]);
// "fight-ab" steps two copies of the fight, a physics setting off and on, in alternating blocks.
if (args.Length > 0 && args[0] == "fight-ab") return Pellor.Bench.FightComparison.Run(args[1..]);
// "walkers" runs the walking characters' stopwatch harness: speed and bytes per frame.
// "frame" compares the engine's frame with the bare loops under a stopwatch, interleaved.
if (args.Length > 0 && args[0] == "frame") return Pellor.Bench.EngineFrameComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "walkers") return Pellor.Bench.WalkerScene.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
