/*
 * Turns the moments a component receives into text entries, so tests can compare call order as a
 * list. Several instances usually share one journal and differ by label; both should be set before
 * Create runs, for example inside a world build, or the first entries go to a private list under
 * "?".
 */
using Tessel.Engine.Core;

namespace Tessel.Engine.Tests.Core;

/// <summary>Writes every moment it receives into a shared journal as "name:Moment".</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "?";

    public Action<Recorder>? OnFrameAction { get; set; }

    protected override void OnCreate() => Journal.Add($"{Label}:Create");

    protected override void OnEnable() => Journal.Add($"{Label}:Enable");

    protected override void OnDisable() => Journal.Add($"{Label}:Disable");

    protected override void OnStart() => Journal.Add($"{Label}:Start");

    protected override void OnPhysicsStep() => Journal.Add($"{Label}:Physics");

    protected override void OnFrame()
    {
        Journal.Add($"{Label}:Frame");
        // Runs after the entry is written, so whatever the action journals, destroys or throws
        // comes after this component's own Frame entry.
        OnFrameAction?.Invoke(this);
    }

    protected override void OnAfterFrame() => Journal.Add($"{Label}:After");

    protected override void OnDestroy() => Journal.Add($"{Label}:Destroy");
}
