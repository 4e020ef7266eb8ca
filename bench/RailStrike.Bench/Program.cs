using RailStrike.Bench;

var which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "framework") FrameworkBench.Run();
