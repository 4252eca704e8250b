using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "rooms")
{
    Contrail.Bench.RoomLoadGenerator.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Contrail.Bench.RoomLoadGenerator).Assembly).Run(args);
