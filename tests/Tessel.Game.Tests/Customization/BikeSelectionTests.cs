/*
 * Tests bike selection at two levels: SelectMoto and CarregarMoto on small hand-built fixtures,
 * then the game's own scenes with their buttons pressed through a GamePeer. The state that
 * outlives a screen is kept in the settings: Selected is the bike on show, IdBike the bike chosen
 * to ride, and bikeUnlocked followed by an index records an unlock. Tests seed or reread these
 * entries to imitate separate runs. Scene changes are checked only after at least one more frame
 * has run.
 */
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Customization;

/// <summary>The selection screen's stepping, locks, unlocks and stored choices, on a four-bike fixture.</summary>
public sealed class BikeSelectionTests
{
    private const float Frame = 1f / 60f;

    // Bike 0 free; 1 and 2 locked behind the shared panel 0; 3 locked behind panel 1.
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// The before callback runs ahead of the build, so entries it writes are already stored
        /// when SelectMoto starts. The closing frame runs after both scopes have ended, and tests
        /// read the screen only after it.
        /// </summary>
        public Screen(MemorySettingsStore store, Action<StoredSettings>? before = null)
        {
            World = TestWorld.Create(store);
            before?.Invoke(World.Settings);
            // Links are collected in Opened instead of being opened, so a test can compare the
            // exact addresses without starting a browser.
            World.App.LinkOpener = uri =>
            {
                Opened.Add(uri.AbsoluteUri);
                return true;
            };
            // The order of registration sets the build indexes: start is 0, menu is 1 and ride is
            // 2. The play test relies on ride being 2.
            World.Scenes.Register("start", _ => { });
            World.Scenes.Register("menu", _ => new SceneObject("Menu Marker"));
            World.Scenes.Register("ride", _ => new SceneObject("Ride Marker"));
            using (World.Enter())
            using (World.Build())
            {
                var root = new SceneObject("Selection");
                Bikes = [.. Enumerable.Range(0, 4).Select(i => new SceneObject($"Bike {i}", root.Transform))];
                // As authored: every bike hidden until the screen shows one.
                foreach (var b in Bikes) b.SetActive(false);
                Panels = [new SceneObject("Panel Instagram", root.Transform), new SceneObject("Panel YouTube", root.Transform)];
                var btn = new SceneObject("Select", root.Transform);
                Button = btn.AddComponent<Button>();
                Select = root.AddComponent<SelectMoto>();
                // The bikes, panels and button are assigned before the build scope closes, so they
                // are in place by the first frame. PanelSelected is an index into SubscribePanels.
                Select.bikes =
                [
                    new global::Bike { bikeObj = Bikes[0] },
                    new global::Bike { bikeObj = Bikes[1], needToUnlock = true, PanelSelected = 0 },
                    new global::Bike { bikeObj = Bikes[2], needToUnlock = true, PanelSelected = 0 },
                    new global::Bike { bikeObj = Bikes[3], needToUnlock = true, PanelSelected = 1 },
                ];
                Select.SubscribePanels = Panels;
                Select.SelectBtn = btn;
            }

            World.Frame(Frame);
        }

        public World World { get; }

        public SceneObject[] Bikes { get; }

        public SceneObject[] Panels { get; }

        public Button Button { get; }

        public SelectMoto Select { get; }

        public List<string> Opened { get; } = [];

        /// <summary>
        /// Gives -1 when no bike is active. The search stops at the first active bike and would not
        /// reveal a second one, which is why the stepping test also asserts that exactly one is
        /// active.
        /// </summary>
        public int Shown => Array.FindIndex(Bikes, b => b.ActiveSelf);

        public int ShownPanel => Array.FindIndex(Panels, p => p.ActiveSelf);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_first_run_shows_bike_0_selectable_with_every_bike_that_needs_it_locked()
    {
        // The store is empty, so neither a shown bike nor an unlock is on record and the screen
        // must fall back to bike 0.
        using var s = new Screen(new MemorySettingsStore());
        Assert.Equal(0, s.Select.SelectedIndexBike);
        Assert.Equal([true, false, false, false], s.Bikes.Select(b => b.ActiveSelf));
        Assert.Equal(-1, s.ShownPanel);
        Assert.True(s.Button.Interactable);
        Assert.Equal([false, true, true, true], s.Select.bikes.Select(b => b.IsLocked));
        Assert.Equal(60, s.World.App.TargetFrameRate);
    }

    /// <summary>
    /// The columns are the starting bike and the step, then the expected bike, open panel and state
    /// of the select button; a panel of -1 means none is open. In the fourth row, bike 2 has panel
    /// 0 open, and a step of 1 shows bike 3, which closes panel 0 and opens panel 1.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, -1, true)]  // no wrap below the first bike
    [InlineData(0, 1, 1, 0, false)]   // locked: its panel, no select
    [InlineData(1, 1, 2, 0, false)]   // shares panel 0 with bike 1
    [InlineData(2, 1, 3, 1, false)]   // its own panel
    [InlineData(3, 1, 3, 1, false)]   // no wrap past the last bike
    [InlineData(1, -1, 0, -1, true)]
    public void Stepping_shows_one_bike_its_panel_when_locked_and_remembers_it(int from, int step, int shown, int panel, bool selectable)
    {
        var store = new MemorySettingsStore();
        using var s = new Screen(store, st => st.SetInt("Selected", from));
        Assert.Equal(from, s.Shown);
        s.Select.MoveIndex(step);
        Assert.Equal(shown, s.Select.SelectedIndexBike);
        Assert.Equal(shown, s.Shown);
        Assert.Single(s.Bikes, b => b.ActiveSelf);
        Assert.Equal(panel, s.ShownPanel);
        Assert.Equal(selectable, s.Button.Interactable);
        // The stored index follows the bike shown, also at the ends of the list: from 3, a step of
        // 1 leaves 3 stored.
        Assert.Equal(shown, s.World.Settings.GetInt("Selected", -1));
    }

    [Fact]
    public void Unlocking_closes_the_panel_opens_the_link_and_lasts_across_runs()
    {
        var store = new MemorySettingsStore();
        using (var s = new Screen(store, st => st.SetInt("Selected", 3)))
        {
            Assert.False(s.Button.Interactable);
            s.Select.UnlockMoto("https://example.com/canal");
            Assert.Equal(-1, s.ShownPanel);
            Assert.True(s.Button.Interactable);
            Assert.Equal(["https://example.com/canal"], s.Opened);
            Assert.Equal(1, s.World.Settings.GetInt("bikeUnlocked3", 0));
            // An unlock is recorded for the shown bike only. Bikes 1 and 2 stay locked, so
            // stepping back to 2 opens panel 0 again.
            Assert.False(s.World.Settings.HasKey("bikeUnlocked1"));
            s.Select.MoveIndex(-1);   // bike 2 is still locked
            Assert.Equal(0, s.ShownPanel);
        }

        // No entry is seeded this time, so the 2 must be what the last MoveIndex stored before the
        // first screen was disposed.
        using var again = new Screen(store);
        Assert.Equal(2, again.Select.SelectedIndexBike);
        Assert.True(again.Select.bikes[2].IsLocked);
        Assert.False(again.Select.bikes[3].IsLocked);
        again.Select.MoveIndex(1);
        Assert.Equal(-1, again.ShownPanel);
        Assert.True(again.Button.Interactable);
    }

    [Fact]
    public void Choosing_stores_the_bike_to_ride_apart_from_the_shown_one_and_play_starts_single_player()
    {
        using var s = new Screen(new MemorySettingsStore());
        s.Select.MoveIndex(1);
        // Bike 1 starts locked, so it is unlocked before it is chosen.
        s.Select.UnlockMoto("https://example.com/");
        s.Select.MotoSelect();
        // Stepping on after the choice makes the two entries differ: IdBike keeps 1 while Selected
        // moves to 2.
        s.Select.MoveIndex(1);
        Assert.Equal(1, s.World.Settings.GetInt("IdBike", -1));
        Assert.Equal(2, s.World.Settings.GetInt("Selected", -1));

        s.Select.PlayGame();
        s.World.Frame(Frame);
        // The two values of 2 are unrelated: one is the stored play mode, the other the build
        // index of the ride scene.
        Assert.Equal(2, s.World.Settings.GetInt("Mode", -1));
        Assert.Equal(2, s.World.Scenes.Current.BuildIndex);
        Assert.NotNull(s.World.Find("Ride Marker"));
    }

    [Fact]
    public void A_stored_index_past_a_shorter_list_falls_back_to_the_last_bike()
    {
        // The list has four bikes, so the stored 9 is brought down to index 3.
        using var s = new Screen(new MemorySettingsStore(), st => st.SetInt("Selected", 9));
        Assert.Equal(3, s.Select.SelectedIndexBike);
        Assert.Equal(3, s.Shown);
    }

    /// <summary>
    /// A null leaves IdBike unwritten, which must read as bike 0. The fixture has three bikes, so 2
    /// is the last one that can be shown and 7 matches none.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, -1)]   // an unknown bike shows none, as the spawner spawns none
    public void CarregarMoto_shows_the_chosen_bike_and_its_menu_command_loads_the_menu(int? stored, int shown)
    {
        using var world = TestWorld.Create();
        if (stored is { } v) world.Settings.SetInt("IdBike", v);
        world.Scenes.Register("start", _ => { });
        world.Scenes.Register("menu", _ => new SceneObject("Menu Marker"));
        CarregarMoto loader;
        SceneObject[] bikes;
        using (world.Enter())
        {
            var root = new SceneObject("Garage");
            // Unlike in Screen, the bikes are not hidden beforehand, so hiding those that were not
            // chosen is left to the loader.
            bikes = [.. Enumerable.Range(0, 3).Select(i => new SceneObject($"Bike {i}", root.Transform))];
            loader = root.AddComponent<CarregarMoto>();
            loader.bike = bikes;
        }

        world.Frame(Frame);
        Assert.Equal(shown, Array.FindIndex(bikes, b => b.ActiveSelf));
        // The stored index is kept as it is even when no bike matches: with 7, nothing is shown
        // and selectedBikeIndex is still 7.
        Assert.Equal(stored ?? 0, loader.selectedBikeIndex);
        loader.MENU();
        world.Frame(Frame);
        Assert.Equal(1, world.Scenes.Current.BuildIndex);
    }
}

/// <summary>The game's selection scene, reached from the menu's button.</summary>
public sealed class BikeSelectionSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so the
    /// backend lasts for one test and outlives the peer declared inside it.
    /// </summary>
    private readonly Tessel.Services.Fakes.FakeServicesBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public void The_menu_button_opens_the_selection_whose_bikes_follow_the_bike_index_and_back_returns()
    {
        using var p = new Sessions.GamePeer("menu", new Tessel.Services.Fakes.FakeOnlineServices(backend), settings: new MemorySettingsStore());
        p.Load(1);
        // Two frames run after each scene change, here and below, before objects of the new scene
        // are looked up.
        Sessions.GamePeer.Run(2, 1f / 60f, p);
        p.World.Find("Bike Selection")!.GetComponent<Button>()!.Press();
        Sessions.GamePeer.Run(2, 1f / 60f, p);
        Assert.Equal(BikeSelectionScene.Name, p.World.Scenes.Current.Name);

        var select = p.Find<SelectMoto>()!;
        Assert.Equal(KestrelScripts.BikeCatalog.Bikes.Count, select.bikes.Length);
        // Names are compared in order, so a bike's position on this screen must equal its position
        // in the catalogue. The stored bike index depends on that match.
        Assert.Equal(KestrelScripts.BikeCatalog.Bikes.Select(b => "Bike " + b.name), select.bikes.Select(b => b.bikeObj!.Name));
        Assert.Single(select.bikes, b => b.bikeObj!.ActiveSelf);
        // Next leads to bike 1, which is still locked: its panel opens and the select button stops
        // being interactable.
        p.World.Find("Next")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, select.SelectedIndexBike);
        Assert.True(p.World.Find("Panel Instagram")!.ActiveSelf);
        Assert.False(p.World.Find("Select")!.GetComponent<Button>()!.Interactable);

        var opened = new List<string>();
        // The opener is replaced before Unlock is pressed, so the link ends up in the list.
        p.World.App.LinkOpener = uri =>
        {
            opened.Add(uri.AbsoluteUri);
            return true;
        };
        p.World.Find("Panel Instagram")!.Transform.Find("Unlock")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal([Tessel.Game.Content.Scenes.AdsContent.InstagramUrl], opened);
        // The pattern accepts a panel that is not found as well as one that is inactive, so the
        // check does not depend on whether Find returns inactive objects.
        Assert.False(p.World.Find("Panel Instagram") is { ActiveSelf: true });
        Assert.True(p.World.Find("Select")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(1, p.Settings.GetInt("bikeUnlocked1", 0));

        p.World.Find("Back")!.GetComponent<Button>()!.Press();
        Sessions.GamePeer.Run(2, 1f / 60f, p);
        Assert.Equal(1, p.Scene);
    }
}
