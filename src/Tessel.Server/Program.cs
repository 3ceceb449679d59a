using LiteNetLib;
using Microsoft.Extensions.Logging;
using Tessel.Server;
using System.Runtime.InteropServices;
using Tessel.Services.Server.Hosting;
using Tessel.Services.Server.Redis;

ServerArguments arguments;
try
{
    arguments = ServerArguments.Parse(args, Environment.GetEnvironmentVariable(ServerArguments.RedisVariable));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerArguments.Usage);
    return 2;
}

// SIGTERM, SIGINT (Ctrl+C) and SIGQUIT stop the server cleanly; a second one ends it at once.
var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(PosixSignalContext context)
{
    context.Cancel = stopping.TrySetResult();
}

using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);

// The socket library writes its own reports (a failed bind with its stack trace) to the console; they go to
// the server's log at debug level instead, since the relay reports the failures that matter in one line.
using var libraryLogging = LoggerFactory.Create(logging => logging.AddSimpleConsole(console => console.SingleLine = true));
NetDebug.Logger = new SocketLibraryLog(libraryLogging.CreateLogger("LiteNetLib"));

RedisConnection? redis = null;
if (arguments.Redis is { } endpoint)
{
    try
    {
        redis = await RedisConnection.ConnectAsync(endpoint, arguments.RedisPrefix, Environment.GetEnvironmentVariable(ServerArguments.RedisPasswordVariable));
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"Tessel.Server: {e.Message}");
        return 1;
    }
}

var options = new ServicesHostOptions
{
    Urls = arguments.Urls,
    RelayPort = arguments.RelayPort,
    RelayBindAddress = arguments.RelayBind,
    PublicAddress = arguments.PublicAddress,
    CertificatePath = arguments.CertificatePath,
    KeyFilePath = arguments.KeyFile,
    CertificatePassword = Environment.GetEnvironmentVariable(ServerArguments.CertificatePasswordVariable),
    Redis = redis,
    NodeName = arguments.EffectiveNodeName,
    ConfigureLogging = logging => logging.AddSimpleConsole(console => console.SingleLine = true),
};

ServicesHost host;
try
{
    host = await ServicesHost.StartAsync(options);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    // A port someone else holds, or a key file that cannot be read: say which, not a stack trace.
    Console.Error.WriteLine($"Tessel.Server: {e.Message}");
    Console.Error.WriteLine("Choose other ports with --urls and --relay-port, or stop the program that holds them.");
    redis?.Dispose();
    return 1;
}

string store = redis is null ? "in memory" : $"on Redis {redis.Endpoint} as node {options.NodeName}";
Console.WriteLine($"Tessel services on {host.BaseAddress} (relay UDP {arguments.RelayBind} port {host.RelayServer.Port}, {store})");
await stopping.Task;
Console.WriteLine("Stopping: no new requests; telling hosts and clients; releasing allocations");
var stopped = host.DisposeAsync().AsTask();
if (await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(10))) != stopped)
{
    Console.Error.WriteLine("Tessel.Server: stopping took too long; leaving now");
    return 1;
}

redis?.Dispose();
Console.WriteLine("Stopped");
return 0;

/// <summary>The socket library's messages as debug lines of the server's log.</summary>
internal sealed class SocketLibraryLog(ILogger logger) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("{Level}: {Message}", level, string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
        }
    }
}
