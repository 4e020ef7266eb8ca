using RailStrike.Bench;

// Headless benchmarks, one command each; every command prints JSON lines.
//   RailStrike.Bench [command] [options]     (no command: all of them)
// Add a command: a static class with a Run method, and a case below (and in "all").
var command = args.Length > 0 ? args[0] : "all";
var rest = args.Skip(1).ToArray();
switch (command)
{
    case "all":
        FrameworkBench.Run();
        PhysicsBench.Run(args);
        TablesBench.Run([]);
        return SaveBench.Run([]);
    case "framework":
        FrameworkBench.Run();
        return 0;
    case "physics":
        PhysicsBench.Run(args);
        return 0;
    case "tables":
        return TablesBench.Run(rest);
    case "save":
        return SaveBench.Run(rest);
    case "autoplay":
        return AutoplayBench.Run(rest);
    case "scale":
        return ScaleBench.Run(rest);
    case "render":
        return RenderBench.Run(rest);
    default:
        Console.Error.WriteLine("usage: RailStrike.Bench [all | framework | physics | tables [repeats] | save [repeats] | autoplay --level L --seed S --data-dir DIR [--runs N] | scale [--level L] [--frames N] | render [--frames N] [--maps 1000,2000,3000] [--shots DIR] [--fixed-step] (in a window: xvfb-run)]");
        return 2;
}
