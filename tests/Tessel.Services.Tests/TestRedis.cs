using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessel.Services.Server.Redis;

namespace Tessel.Services.Tests;

/// <summary>
/// The real Redis the store tests run against: the one CI started (its address in
/// TESSEL_TEST_REDIS), or else one started here for this test run on a free loopback port in a
/// temporary folder. There is no stand-in: without redis-server these tests fail.
/// </summary>
public static class TestRedis
{
    public const string AddressVariable = "TESSEL_TEST_REDIS";

    private static readonly Lazy<string> Address = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Endpoint => Address.Value;

    /// <summary>A connection whose keys start with a prefix of this test's own, unless one is given to share.</summary>
    public static Task<RedisConnection> ConnectAsync(string? prefix = null) =>
        RedisConnection.ConnectAsync(Endpoint, prefix ?? NewPrefix());

    public static string NewPrefix() => "test:" + Guid.NewGuid().ToString("N") + ":";

    private static string Find()
    {
        if (Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } given)
        {
            return given;
        }

        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        string folder = Directory.CreateTempSubdirectory("tessel-redis-").FullName;
        var start = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (string arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(arg);
        }

        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"The store tests need a real Redis: install redis-server (tools/install-deps --test) or set {AddressVariable}.", e);
        }

        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                server.Kill();
                server.WaitForExit(2000);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                // Already gone.
            }
        };

        string endpoint = $"127.0.0.1:{port}";
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return endpoint;
            }
            catch (SocketException)
            {
                if (server.HasExited)
                {
                    break;
                }

                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException($"redis-server did not start on port {port}.");
    }
}

/// <summary>Which lobby store a services host runs on.</summary>
public enum TestStore
{
    InMemory,
    Redis,
}
