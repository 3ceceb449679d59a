/*
 * Checks how ServerArguments.Parse turns a command line, plus an optional Redis value from the
 * environment, into settings. Parse is called directly with arrays, so no server process or real
 * environment variable is involved.
 */
using System.Net;

namespace Tessel.Server.Tests;

public sealed class ServerArgumentsTests
{
    [Fact]
    public void TheDocumentedCommandLineIsUnderstood()
    {
        var parsed = ServerArguments.Parse(["--urls", "http://0.0.0.0:7780;https://0.0.0.0:7443", "--relay-port", "7781", "--public-address", "jogo.example.org"]);

        Assert.Equal(["http://0.0.0.0:7780", "https://0.0.0.0:7443"], parsed.Urls);
        Assert.Equal((7781, "jogo.example.org", IPAddress.Any), (parsed.RelayPort, parsed.PublicAddress, parsed.RelayBind));
    }

    [Theory]
    [InlineData("--relay-port", "70000")]
    [InlineData("--relay-port", "-1")]
    [InlineData("--relay-bind", "host.example")]
    [InlineData("--password", "x")]
    [InlineData("--urls")]
    [InlineData("--redis", "localhost")]
    [InlineData("--redis", "localhost:0")]
    [InlineData("--node-name", "a b")]
    public void BadArgumentsAreRefused(params string[] args)
    {
        // Assert.Throws matches the exact type, so a derived exception such as
        // ArgumentNullException would fail these cases too.
        Assert.Throws<ArgumentException>(() => ServerArguments.Parse(args));
    }

    [Theory]
    [InlineData("http://127.0.0.1:7780", "127.0.0.1")]
    [InlineData("http://localhost:7780", "127.0.0.1")]
    [InlineData("http://0.0.0.0:7780", "0.0.0.0")]
    [InlineData("http://192.168.1.20:7780;http://127.0.0.1:7790", "192.168.1.20")]
    [InlineData("http://jogo.example.org:7780", "0.0.0.0")]
    public void WithoutARelayBindTheRelayListensWhereHttpDoes(string urls, string expected)
    {
        Assert.Equal(IPAddress.Parse(expected), ServerArguments.Parse(["--urls", urls]).RelayBind);
        // An explicit --relay-bind wins over whatever the URL says.
        Assert.Equal(IPAddress.Parse("10.0.0.5"), ServerArguments.Parse(["--urls", urls, "--relay-bind", "10.0.0.5"]).RelayBind);
    }

    [Fact]
    public void TheRedisComesFromTheCommandLineBeforeTheEnvironment()
    {
        Assert.Null(ServerArguments.Parse([]).Redis);
        Assert.Equal("redis.local:6379", ServerArguments.Parse([], "redis.local:6379").Redis);
        // Both sources are given, and the option's port 6380 must win over 6379.
        var both = ServerArguments.Parse(["--redis", "127.0.0.1:6380", "--node-name", "sul-1"], "redis.local:6379");
        Assert.Equal(("127.0.0.1:6380", "sul-1"), (both.Redis, both.EffectiveNodeName));
        // The environment's value must have a port too, just like the option.
        Assert.Throws<ArgumentException>(() => ServerArguments.Parse([], "no-port"));
    }
}
