/*
 * Picks the base address of the services from several optional sources and normalises it, so that
 * relative request paths can be appended.
 */
namespace Tessel.Services;

/// <summary>Where the services are: command line, then environment, then stored setting, then the default.</summary>
public static class ServicesAddress
{
    public const string CommandLineOption = "--services";
    public const string EnvironmentVariable = "TESSEL_SERVICES";
    public const string SettingKey = "ServicesUrl";

    public static Uri Default { get; } = new("http://127.0.0.1:7780/");

    public static Uri Resolve(IReadOnlyList<string> args, string? environmentValue, string? storedValue)
    {
        // Parse gives null for unusable text, so a malformed value falls through to the next
        // source instead of failing.
        return Parse(FromCommandLine(args)) ?? Parse(environmentValue) ?? Parse(storedValue) ?? Default;
    }

    public static bool IsDefault(Uri address) => Uri.Compare(address, Default, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>An absolute http(s) address, or null for anything else.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }

        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    private static string? FromCommandLine(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            // The option as last argument has no value and is skipped.
            if (args[i] == CommandLineOption && i + 1 < args.Count)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                return args[i][(CommandLineOption.Length + 1)..];
            }
        }

        return null;
    }
}
