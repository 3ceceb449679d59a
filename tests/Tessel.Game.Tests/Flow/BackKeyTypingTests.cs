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
    [InlineData(2)] // the riding scene, hosting (a solo ride has no chat): the chat line
    public async Task EscapeInATextFieldStopsTheEditingAndNothingElse(int scene)
    {
        var p = await Peer("typist");
        p.Settings.SetInt("Mode", 0);
        p.Load(scene);
        GamePeer.Run(90, 1f / 60f, p);
        var input = p.World.GetSystem<InputSystem>().Simulator!;
        var fields = p.FindAll<InputField>().Where(f => { using (p.World.Enter()) return Tessel.Engine.UI.CanvasGroup.AllowsInteraction(f.SceneObject); }).ToList();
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

    // Which panels are open, and which scene: a back press that acted would open or close one, or leave.
    private static List<string> Shown(GamePeer p)
    {
        using (p.World.Enter())
        {
            var panels = p.World.FindObjectsOfType<OptionsPanel>().Select(c => c.SceneObject.Name)
                .Concat(p.World.FindObjectsOfType<ModalPanel>().Select(c => c.SceneObject.Name))
                .Concat(p.World.FindObjectsOfType<Tessel.Game.Controls.ControlsMenu>().Select(c => c.SceneObject.Name));
            return [p.World.Scenes.Current.Name, .. panels.Order()];
        }
    }
}
