// Headless and desktop benchmarks. Each figure is printed on its own line as name=value.
using Mina.Bench;

// Runs the one benchmark named by the first argument, or "frame" when there is none, and passes it
// the remaining arguments to read for itself. An unknown name is reported on the error stream,
// apart from the figures, and ends the process with code 2.
string what = args.Length > 0 ? args[0] : "frame";
// The name is dropped, so "mine-render 600 shots" reaches its Run with 600 as args[0].
var rest = args.Skip(1).ToArray();
switch (what)
{
    case "frame": FrameBench.Run(rest); break;
    case "physics": PhysicsBench.Run(rest); break;
    case "nav": NavBench.Run(rest); break;
    case "ui": UiBench.Run(rest); break;
    case "render": RenderBench.Run(rest); break;
    case "testroom": TestRoomBench.Run(rest); break;
    case "kit-render": KitRenderBench.Run(rest); break;
    case "kit": KitBench.Run(rest); break;
    case "interactions": InteractionsBench.Run(rest); break;
    case "threats": ThreatsBench.Run(rest); break;
    case "example": ExampleBench.Run(rest); break;
    case "forest": ForestBench.Run(rest); break;
    case "forest-render": ForestRenderBench.Run(rest); break;
    case "window": WindowBench.Run(rest); break;
    case "mine": MineBench.Run(rest); break;
    case "mine-render": MineRenderBench.Run(rest); break;
    case "startup": StartupBench.Run(rest); break;
    case "game": GameBench.Run(rest); break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{what}'");
        Environment.Exit(2);
        break;
}
