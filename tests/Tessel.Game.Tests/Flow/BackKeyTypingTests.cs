using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>Escape while a text field is edited only stops the editing, on every screen with a text field.</summary>
public sealed class BackKeyTypingTests : SessionTestBase
{
    [Theory]
    [InlineData(1)] // the menu: player name, lobby name, ...
    [InlineData(2)] // the riding scene: the chat line
    public async Task EscapeInATextFieldStopsTheEditingAndNothingElse(int scene)
    {
        var p = await Peer("typist");
        p.Settings.SetInt("Mode", 2);
        p.Load(scene);
        GamePeer.Run(90, 1f / 60f, p);
        var input = p.World.GetSystem<InputSystem>().Simulator!;
        var fields = p.FindAll<InputField>();
        Assert.NotEmpty(fields);

        foreach (var field in fields)
        {
            var before = Shown(p);
            using (p.World.Enter())
            {
                for (var t = field.Transform; t is not null; t = t.Parent) t.SceneObject.SetActive(true);
                field.ActivateInputField();
            }

            GamePeer.Run(1, 1f / 60f, p);
            before = Shown(p);
            input.Type("Sala");
            GamePeer.Run(1, 1f / 60f, p);
            Assert.True(field.IsFocused, $"{field.SceneObject.Name} should take the keys");
            input.SetKey(Key.Escape, true);
            GamePeer.Run(1, 1f / 60f, p);
            input.SetKey(Key.Escape, false);
            GamePeer.Run(2, 1f / 60f, p);

            Assert.False(p.World.App.QuitRequested, $"Escape in {field.SceneObject.Name} closed the game");
            Assert.False(field.IsFocused);
            Assert.Equal(before, Shown(p));
        }
    }

    // Which objects are shown: a back press that acted would open or close a panel.
    private static List<string> Shown(GamePeer p)
    {
        using (p.World.Enter()) return [.. p.World.FindObjectsOfType<Canvas>().SelectMany(c => c.SceneObject.GetComponentsInChildren<RectTransform>()).Where(r => r.SceneObject.ActiveInHierarchy).Select(r => r.SceneObject.Name)];
    }
}
