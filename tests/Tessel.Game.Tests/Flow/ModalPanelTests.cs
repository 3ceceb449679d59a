/*
 * Runs the real menu and riding scenes through a game peer and checks that their dialogs behave as
 * modal ones. The first test picks out the hidden full-screen images, shows them one at a time and
 * casts a ray at the centre of each usable control to see whether the panel gets the hit. The
 * second raises two dialogs through stored settings and closes them with their OK buttons.
 * Settings must be written before the scene is loaded, and frames must run after each change
 * before the result is read.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>Every full-screen panel of the menu and the riding scene, once shown, takes every click meant for
/// a control under it.</summary>
public sealed class ModalPanelTests : SessionTestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task AShownFullScreenPanelBlocksEveryControlUnderIt(int scene)
    {
        var p = await Peer("modal");
        p.Settings.SetInt("Mode", 2);
        p.Load(scene);
        GamePeer.Run(90, 1f / 60f, p);
        var ui = p.World.GetSystem<UiSystem>();
        var screen = ui.ScreenSize;
        List<Image> panels;
        using (p.World.Enter())
        {
            // Only panels that are themselves off while their parent is active qualify, because
            // switching on that one object is then enough to show them.
            panels = [.. p.World.FindObjectsOfType<Image>(includeInactive: true).Where(i => i.RaycastTarget && !i.SceneObject.ActiveSelf
                && i.Transform.Parent?.SceneObject.ActiveInHierarchy == true && CoversScreen(i.GetComponent<RectTransform>()!, screen) && CatchesPointers(i.Transform))];
        }

        // Without this the loop could run zero times and the test would pass having checked
        // nothing.
        Assert.NotEmpty(panels);
        // Faults are collected instead of asserted one by one, so a single run names each leaking
        // control and panel.
        var faults = new List<string>();
        foreach (var panel in panels)
        {
            using (p.World.Enter()) panel.SceneObject.SetActive(true);
            GamePeer.Run(2, 1f / 60f, p);
            using (p.World.Enter())
            {
                ui.Layout();
                foreach (var control in p.World.FindObjectsOfType<Selectable>())
                {
                    // Controls inside the panel are meant to be clickable, and a disabled control
                    // cannot be clicked anyway.
                    if (!control.IsInteractable() || control.Transform.IsChildOf(panel.Transform)) continue;
                    if (control.GetComponentInParent<Canvas>()?.SceneObject.Name == "Banner Ad") continue; // the ad SDK's view sits over the app
                    var centre = control.GetComponent<RectTransform>()!.ScreenRect.Center;
                    // A control whose centre is off the screen, such as in a scrolled list, has no
                    // point here to aim at.
                    if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y) continue;
                    var hit = ui.Raycast(centre);
                    // A null hit is a fault too: the panel covers the screen, so it should have
                    // answered at this point.
                    if (hit is null || !hit.Transform.IsChildOf(panel.Transform))
                        faults.Add($"{Path(control.Transform)} is clickable through {Path(panel.Transform)}");
                }

                // Hidden again before the next panel is tried, otherwise this one could take the
                // clicks in its place.
                panel.SceneObject.SetActive(false);
            }

            GamePeer.Run(1, 1f / 60f, p);
        }

        Assert.Empty(faults);
    }

    [Fact]
    public async Task TheErrorBoxAndTheOutdatedNoticeComeOneAtATime()
    {
        var p = await Peer("dialogs");
        p.Settings.SetString("error", "O Host fechou o servidor.");
        p.Settings.SetInt("message", 1);
        p.Load(1);
        GamePeer.Run(5, 1f / 60f, p);
        var dialogs = new[] { p.Find<DinheiroCarteira>()!.errorBox!, p.Find<MultiplayerManager>()!.DesatualizadoMessage! };
        // Assert.Single fails when no dialog is up as well as when both are. Each pass closes the
        // one that is up, so two passes must clear both; which comes first is left open.
        for (int shown = 0; shown < dialogs.Length; shown++)
        {
            var up = Assert.Single(dialogs, d => d.ActiveInHierarchy);
            using (p.World.Enter()) up.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "OK").OnClick.Invoke();
            GamePeer.Run(3, 1f / 60f, p);
        }

        Assert.DoesNotContain(dialogs, d => d.ActiveInHierarchy);
    }

    // Stretched over a parent that covers the screen (an inactive panel has no laid-out rectangle of its own).
    private static bool CoversScreen(RectTransform r, Vector2 screen)
    {
        // With anchors from zero to one the panel's size is its parent's plus SizeDelta, so a
        // negative delta means it is smaller: -20 on a 1280 wide parent leaves 1260.
        if (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One || r.SizeDelta.X < 0 || r.SizeDelta.Y < 0) return false;
        var parent = r.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.ScreenRect;
        // One unit of slack absorbs rounding, so a parent 1279.5 wide still covers a 1280 wide
        // screen. A panel without a parent rectangle does not count.
        return parent is { } rect && rect.Width >= screen.X - 1 && rect.Height >= screen.Y - 1;
    }

    // An overlay under a canvas group that lets pointers through (the crash picture) is no dialog.
    private static bool CatchesPointers(Transform t)
    {
        // The walk starts at the panel itself and goes up to the root; one group that lets
        // pointers through is enough to rule the panel out.
        for (var a = t; a is not null; a = a.Parent)
        {
            if (a.SceneObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return false;
        }

        return true;
    }

    /// <summary>
    /// Builds the name from the root down, for example "Canvas/Panel/OK", so that a fault message
    /// locates the object.
    /// </summary>
    private static string Path(Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;
}
