using StackExchange.Redis;

namespace Tessel.Services.Server.Redis;

/// <summary>
/// One node's connection to the shared Redis, and the prefix every key of this deployment starts
/// with (nodes of one deployment use the same prefix; tests use one each).
/// </summary>
public sealed class RedisConnection : IDisposable
{
    public const string DefaultPrefix = "tessel:";
    private const int MinimumThreads = 256;

    private readonly ConnectionMultiplexer multiplexer;

    private RedisConnection(ConnectionMultiplexer multiplexer, string endpoint, string prefix)
    {
        this.multiplexer = multiplexer;
        Endpoint = endpoint;
        Prefix = prefix;
        Database = multiplexer.GetDatabase();
    }

    /// <summary>HOST:PORT as given.</summary>
    public string Endpoint { get; }

    public string Prefix { get; }

    public IDatabase Database { get; }

    public ISubscriber Subscriber => multiplexer.GetSubscriber();

    /// <summary>Connects to HOST:PORT; a clear <see cref="IOException"/> when Redis is not there.</summary>
    public static async Task<RedisConnection> ConnectAsync(string endpoint, string prefix = DefaultPrefix, string? password = null)
    {
        if (!TryParseEndpoint(endpoint, out _, out _))
        {
            throw new ArgumentException($"the Redis address must be HOST:PORT, not '{endpoint}'", nameof(endpoint));
        }

        // The stores call Redis synchronously from request threads, and this client's reader
        // completes replies on the shared thread pool: with only the default minimum of threads,
        // a burst of blocked callers starves the reader until its calls time out. Keep enough
        // threads ready for the reader to run at once.
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, MinimumThreads), completions);

        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
            SyncTimeout = 5000,
            AsyncTimeout = 5000,
            ConnectRetry = 2,
            ClientName = "tessel",
            Password = string.IsNullOrEmpty(password) ? null : password,
        };
        options.EndPoints.Add(endpoint);
        try
        {
            var multiplexer = await ConnectionMultiplexer.ConnectAsync(options);
            return new RedisConnection(multiplexer, endpoint, prefix);
        }
        catch (RedisConnectionException e)
        {
            throw new IOException($"Cannot reach Redis at {endpoint}: {e.Message}", e);
        }
    }

    public static bool TryParseEndpoint(string? text, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }

        host = text[..colon].Trim('[', ']');
        return int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= 65535
            && host.Length > 0;
    }

    public RedisKey Key(string name) => Prefix + name;

    public void Dispose() => multiplexer.Dispose();
}
