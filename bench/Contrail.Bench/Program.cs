using BenchmarkDotNet.Running;
using Contrail.Bench;

// Load generators run as named modes; everything else goes to BenchmarkDotNet.
if (args is ["backend", .. var backendArgs])
{
    return await BackendLoad.RunAsync(backendArgs);
}

if (args is ["rooms", .. var roomArgs])
{
    RoomLoadGenerator.Run(roomArgs);
    return 0;
}

if (args is ["fleet", .. var fleetArgs])
{
    return await FleetLoadGenerator.RunAsync(fleetArgs);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
