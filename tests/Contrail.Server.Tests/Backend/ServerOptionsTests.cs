/*
 * Checks how configuration keys become ServerOptions and which values stop the server. Most tests
 * pass command-line arguments to Read and then call Validate, which is a separate step, so a value
 * that can be bound may still be refused there. The last theory goes through ServerApp.Build
 * instead and expects the room settings to be checked before anything is started. A refusal is a
 * ServerConfigurationException whose message names the key at fault.
 */
using Microsoft.Extensions.Configuration;

namespace Contrail.Server.Tests;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// The arguments are the only configuration source, so neither a settings file nor the
    /// machine's environment can change a result.
    /// </summary>
    private static ServerOptions Read(params string[] args) =>
        ServerOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());

    [Fact]
    public void AbsentKeysKeepTheDefaults()
    {
        var options = Read();

        options.Validate();
        Assert.Equal(7780, options.HttpPort);
        Assert.Equal("0.0.0.0", options.HttpAddress);
        Assert.Equal("contrail.db", options.Database.SqlitePath);
        Assert.Null(options.Database.PostgresConnectionString);
        Assert.Equal(3m, options.Backend.Version);
        Assert.Equal([10, 14], options.Backend.RoomWaitTimes);
    }

    [Fact]
    public void ConfiguredValuesReplaceTheDefaults()
    {
        // Regression: binding a list onto a default list appends to it instead of replacing it.
        var options = Read("--Server:HttpPort=9000", "--Backend:Version=1.1", "--Backend:Maintenance=true",
            "--Backend:RoomWaitTimes:0=4", "--Backend:RoomWaitTimes:1=6", "--Database:PostgresConnectionString=Host=db");

        options.Validate();
        Assert.Equal(9000, options.HttpPort);
        Assert.Equal(1.1m, options.Backend.Version);
        Assert.True(options.Backend.Maintenance);
        // Appending to the default list would give [10, 14, 4, 6] here.
        Assert.Equal([4, 6], options.Backend.RoomWaitTimes);
        Assert.Equal("Host=db", options.Database.PostgresConnectionString);
    }

    /// <summary>
    /// The first string of each row is the text expected in the message and the rest are the
    /// arguments. Some rows fail only in combination: wait times of 14 and 10 are refused for their
    /// order, a lone 10 for the missing second time, and a node timeout of 1500 ms because reports
    /// come every 1000 ms.
    /// </summary>
    [Theory]
    [InlineData("HttpPort", "--Server:HttpPort=70000")]
    [InlineData("HttpPort", "--Server:HttpPort=abc")]
    [InlineData("HttpAddress", "--Server:HttpAddress=localhost:1")]
    [InlineData("Version", "--Backend:Version=-1")]
    [InlineData("UpdateUrl", "--Backend:UpdateUrl=file:///etc/passwd")]
    [InlineData("RoomWaitTimes", "--Backend:RoomWaitTimes:0=14", "--Backend:RoomWaitTimes:1=10")]
    [InlineData("RoomWaitTimes", "--Backend:RoomWaitTimes:0=10")]
    [InlineData("RoomWaitTimes", "--Backend:RoomWaitTimes:0=ten", "--Backend:RoomWaitTimes:1=14")]
    [InlineData("SessionLifetimeHours", "--Backend:SessionLifetimeHours=0")]
    [InlineData("SqlitePath", "--Database:SqlitePath=")]
    [InlineData("MaxSessionsPerPlayer", "--Backend:MaxSessionsPerPlayer=0")]
    [InlineData("SessionPruneMinutes", "--Backend:SessionPruneMinutes=0")]
    [InlineData("AnalyticsEventsPerPlayerPerDay", "--Backend:AnalyticsEventsPerPlayerPerDay=-1")]
    [InlineData("LoginsPerMinutePerAddress", "--Backend:LoginsPerMinutePerAddress=-5")]
    [InlineData("AllowFrom", "--Metrics:AllowFrom:0=10.0.0.0/8", "--Metrics:AllowFrom:1=somewhere")]
    [InlineData("Fleet:Redis", "--Fleet:Redis=127.0.0.1:6379,connectTimeout=soon")]
    [InlineData("Fleet:NodeName", "--Fleet:Redis=127.0.0.1:6379", "--Fleet:NodeName=a-name-too-long-for-rooms")]
    [InlineData("Fleet:NodeName", "--Fleet:Redis=127.0.0.1:6379", "--Fleet:NodeName=node/1")]
    [InlineData("Fleet:SiloPort", "--Fleet:Redis=127.0.0.1:6379", "--Fleet:SiloPort=30000")]
    [InlineData("Fleet:AdvertisedAddress", "--Fleet:Redis=127.0.0.1:6379", "--Fleet:AdvertisedAddress=node1.example")]
    [InlineData("Fleet:NodeTimeoutMs", "--Fleet:Redis=127.0.0.1:6379", "--Fleet:ReportMs=1000", "--Fleet:NodeTimeoutMs=1500")]
    public void UnusableValuesAreReportedByKey(string expectedKey, params string[] args)
    {
        // Read is called inside the lambda because a value such as "abc" for a port may already
        // fail while it is bound, before Validate runs; either step may report it.
        var error = Assert.Throws<ServerConfigurationException>(() => Read(args).Validate());

        // The comparison is case-sensitive, so the message must spell the key as the row does.
        Assert.Contains(expectedKey, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScrapeNetworksAreReadAsAList()
    {
        // The index at the end of a key gives the entry's place in the list; a network with a
        // prefix length and a single address are both accepted.
        var options = Read("--Metrics:AllowFrom:0=10.0.0.0/8", "--Metrics:AllowFrom:1=192.168.1.20", "--Metrics:Enabled=false");

        options.Validate();
        Assert.Equal(["10.0.0.0/8", "192.168.1.20"], options.Metrics.AllowFrom);
        Assert.False(options.Metrics.Enabled);
    }

    [Theory]
    [InlineData("MaxPeersPerAddress", "--Rooms:MaxPeersPerAddress=-1")]
    [InlineData("CounterLogSeconds", "--Rooms:CounterLogSeconds=0")]
    [InlineData("LogLinesPerPeerPerMinute", "--Rooms:LogLinesPerPeerPerMinute=-1")]
    [InlineData("BindAddress", "--Rooms:BindAddress=anywhere")]
    public void UnusableRoomValuesStopTheServerBeforeItStarts(string expectedKey, params string[] args)
    {
        // Nothing here starts the application, so the exception has to come out of Build itself.
        // The row's arguments follow the port that all rows share.
        var error = Assert.Throws<ServerConfigurationException>(() => ServerApp.Build(["--Rooms:Port=0", .. args]));

        Assert.Contains(expectedKey, error.Message, StringComparison.Ordinal);
    }
}
