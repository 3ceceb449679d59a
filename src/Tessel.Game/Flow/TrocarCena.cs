// A button that opens the scene named "CenaPlay".
using Tessel.Engine.Core;

public sealed class TrocarCena : Component
{
    public const string SceneName = "CenaPlay";

    public void SwitchScene() => World.Scenes.Load(SceneName);
}
