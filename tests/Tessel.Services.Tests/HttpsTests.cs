/*
 * Starts the services on an HTTPS loopback address with a certificate made on the spot, then signs
 * a client in through it. The host reads the certificate from a password-protected PFX file, and
 * the client accepts the connection by comparing certificate hashes. The PFX and the client's
 * tokens share one temporary folder, which is removed whether or not the test passes.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tessel.Services.Server;
using Tessel.Services.Server.Hosting;

namespace Tessel.Services.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task WithACertificateTheServicesSpeakHttps()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            string pfx = Path.Combine(folder, "services.pfx");
            File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "senha"));

            // Port 0 lets the system choose a free port, so the client has to take the real
            // address from host.BaseAddress after the start.
            await using var host = await ServicesHost.StartAsync(new ServicesHostOptions
            {
                Urls = ["https://127.0.0.1:0"],
                RelayPort = 0,
                CertificatePath = pfx,
                CertificatePassword = "senha",
                RateLimits = RateLimits.Unlimited,
            });
            using var handler = new SocketsHttpHandler();
            string expected = certificate.GetCertHashString();
            // A self-signed certificate has no trusted chain and would fail the default check.
            // This callback ignores the reported policy errors and accepts just the certificate
            // created above; if none is presented, null differs from the expected hash and the
            // connection is refused.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == expected;
            using var client = new ServicesClient(new ServicesClientOptions
            {
                Address = host.BaseAddress,
                Handler = handler,
                StartEmbeddedWhenSilent = false,
                TokenDirectory = Path.Combine(folder, "tokens"),
            });
            await client.InitializeAsync();
            await client.Authentication.SignInAnonymouslyAsync();

            Assert.Equal(Uri.UriSchemeHttps, host.BaseAddress.Scheme);
            Assert.NotNull(client.Authentication.PlayerId);
        }
        finally
        {
            // The using declarations sit inside the try, so the client and the host are disposed
            // before the folder with their files is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
