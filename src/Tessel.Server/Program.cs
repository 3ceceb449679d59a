using Microsoft.Extensions.Logging;
using Tessel.Server;
using Tessel.Services.Server.Hosting;

ServerArguments arguments;
try
{
    arguments = ServerArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Tessel.Server [--urls URL[;URL]] [--relay-port PORT] [--relay-bind ADDRESS] [--public-address HOST] [--certificate PFX] [--key-file FILE]");
    return 2;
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
    ConfigureLogging = logging => logging.AddSimpleConsole(console => console.SingleLine = true),
};

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

await using var host = await ServicesHost.StartAsync(options, stop.Token);
Console.WriteLine($"Tessel services on {host.BaseAddress} (relay UDP port {host.RelayServer.Port})");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    // Stopping.
}

return 0;
