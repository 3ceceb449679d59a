// The executable's options.
namespace Tessel;

/// <summary>
/// Filled only by Parse, since the setters are private. A null property means the option was not
/// given, and Program then picks the default. When an option is repeated the last value wins, so
/// "--frames 5 --frames 9" leaves 9.
/// </summary>
internal sealed class CommandLine
{
    public const string Usage =
        "usage: Tessel [--headless] [--frames N] [--screenshot PATH] [--settings-dir DIR] [--scene NAME] [--physics-debug] [--show-fps] [--services URL] [--fixed-frame-time SECONDS] [--input-replay FILE]";

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? SettingsDir { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>Online services address (http or https).</summary>
    public Uri? Services { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Draw collider outlines and contacts over the view.</summary>
    public bool PhysicsDebug { get; private set; }

    public bool ShowFrameRate { get; private set; }

    /// <summary>Every frame advances the game by this many seconds, whatever the real frame time (repeatable runs).</summary>
    public float? FixedFrameTime { get; private set; }

    /// <summary>A recording of raw input (keys, mouse, touches, gamepad) played instead of the devices, frame by frame.</summary>
    public string? InputReplay { get; private set; }

    /// <summary>Parses the options; on a mistake returns null and a message for the player.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        var cl = new CommandLine();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                // A missing value comes back as null, which the checks in the cases below turn
                // into that option's own error.
                if (i + 1 >= args.Length) return null;
                // Moves the loop's index on, so the value is not read as an option next time
                // round. The value is taken as it stands: "--scene --headless" asks for a scene
                // called "--headless" and leaves Headless false.
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    cl.Headless = true;
                    break;
                case "--show-fps":
                    cl.ShowFrameRate = true;
                    break;
                case "--physics-debug":
                    cl.PhysicsDebug = true;
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake later on the line still gives an
                    // error in place of the help text.
                    cl.Help = true;
                    break;
                case "--frames":
                    // TryParse returns false for null, so a missing value, "abc" and "0" all end
                    // in the same message.
                    if (!int.TryParse(Next(), out int n) || n < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return null;
                    }

                    cl.Frames = n;
                    break;
                case "--screenshot":
                    // Stored before it is checked, which does no harm: on a mistake Parse returns
                    // null and the half-filled object is dropped.
                    cl.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(cl.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    break;
                case "--fixed-frame-time":
                    // The invariant culture reads "0.05" alike on machines that write decimals
                    // with a comma. The range is tested as a negated "inside" because NaN fails
                    // every comparison: it is refused here, but would pass a test written as dt <=
                    // 0 || dt > 1.
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float dt) || !(dt > 0f && dt <= 1f))
                    {
                        error = "--fixed-frame-time needs seconds above 0 and at most 1";
                        return null;
                    }

                    cl.FixedFrameTime = dt;
                    break;
                case "--settings-dir":
                    cl.SettingsDir = Next();
                    if (string.IsNullOrWhiteSpace(cl.SettingsDir))
                    {
                        error = "--settings-dir needs a folder";
                        return null;
                    }

                    break;
                case "--input-replay":
                    cl.InputReplay = Next();
                    if (string.IsNullOrWhiteSpace(cl.InputReplay))
                    {
                        error = "--input-replay needs a recording file";
                        return null;
                    }

                    break;
                case "--scene":
                    cl.Scene = Next();
                    if (string.IsNullOrWhiteSpace(cl.Scene))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }

                    break;
                case "--services":
                    cl.Services = Tessel.Services.ServicesAddress.Parse(Next());
                    if (cl.Services is null)
                    {
                        error = "--services needs an http or https address";
                        return null;
                    }

                    break;
                default:
                    // Options match by exact case, so "--Headless" ends here, as does a bare value
                    // that no option took.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }

        return cl;
    }
}
