using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>In the menu the back key closes the open panel first; only with none open does it quit.</summary>
public sealed class BackKeyPanelTests : SessionTestBase
{
    [Fact]
    public async Task EscapeClosesTheMenusOpenPanelAndQuitsOnlyWhenNoneIsOpen()
    {
        var p = await Peer("escaper");
        p.Settings.SetInt("Mode", 0);
        p.Load(1);
        GamePeer.Run(90, 1f / 60f, p);
        var input = p.World.GetSystem<InputSystem>().Simulator!;

        void Escape()
        {
            input.SetKey(Key.Escape, true);
            GamePeer.Run(1, 1f / 60f, p);
            input.SetKey(Key.Escape, false);
            GamePeer.Run(3, 1f / 60f, p);
        }

        // A first run's dialogs (ad consent, welcome) are answered by the back key too, one at a time.
        for (int i = 0; i < 4 && Open(p) > 0; i++) Escape();
        Assert.False(p.World.App.QuitRequested);
        Assert.Equal(0, Open(p));

        foreach (var opener in new[] { "Mais", "Opções", "Replays" })
        {
            var button = p.FindAll<Button>().Single(b => b.GetComponentInChildren<Label>()?.Text == opener);
            using (p.World.Enter()) button.Press();
            GamePeer.Run(3, 1f / 60f, p);
            Assert.True(Open(p) > 0, $"\"{opener}\" should open a panel");
            Escape();
            Assert.False(p.World.App.QuitRequested, $"Escape over \"{opener}\" closed the game");
            Assert.Equal(0, Open(p));
        }

        Escape();
        Assert.True(p.World.App.QuitRequested);
    }

    // Shades of open panels: each covers the screen and holds a cancel button.
    private static int Open(GamePeer p)
    {
        using (p.World.Enter())
        {
            return p.World.FindObjectsOfType<Button>().Count(b => b.IsCancel && CanvasGroup.AllowsInteraction(b.SceneObject));
        }
    }
}
