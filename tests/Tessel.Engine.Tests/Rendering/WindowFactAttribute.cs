using Tessel.Engine.Platform;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: skipped, with the reason, when no X display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Skip = $"needs a display (run under xvfb-run): {reason}";
        }
    }
}

/// <summary>Window tests share raylib's single window, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
