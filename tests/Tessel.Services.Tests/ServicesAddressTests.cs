/*
 * Checks which services address wins among command line, environment, stored setting and default,
 * and which address counts as the default.
 */
namespace Tessel.Services.Tests;

public sealed class ServicesAddressTests
{
    /// <summary>
    /// Unusable values are passed over: the ftp address and "nonsense" give way to the stored one,
    /// and a flag without a value, a blank and an empty string lead to the default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--services", "http://a:1" }, "http://b:2", "http://c:3", "http://a:1/")]
    [InlineData(new[] { "--services=https://a:1/base" }, null, null, "https://a:1/base/")]
    [InlineData(new string[0], "http://b:2", "http://c:3", "http://b:2/")]
    [InlineData(new[] { "--services", "ftp://a" }, "nonsense", "http://c:3", "http://c:3/")]
    [InlineData(new[] { "--services" }, " ", "", "http://127.0.0.1:7780/")]
    public void CommandLineThenEnvironmentThenSettingThenDefault(string[] args, string? environment, string? stored, string expected)
    {
        Assert.Equal(new Uri(expected), ServicesAddress.Resolve(args, environment, stored));
    }

    [Fact]
    public void OnlyTheDefaultAddressStartsEmbeddedServicesByDefault()
    {
        Assert.True(ServicesAddress.IsDefault(new Uri("http://127.0.0.1:7780")));
        Assert.False(ServicesAddress.IsDefault(new Uri("http://127.0.0.1:7790")));
    }
}
