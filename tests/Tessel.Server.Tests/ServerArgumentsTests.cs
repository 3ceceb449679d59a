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
    public void BadArgumentsAreRefused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => ServerArguments.Parse(args));
    }
}
