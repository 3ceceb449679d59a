/*
 * Checks how workshop pieces and colours pass between peers that each hold their own copy of a
 * bike. An owner previews a colour on its own materials, ColorsUpdate publishes it through the
 * networked primary and secondary values, and the other copies are painted from those. The session
 * tests therefore change one copy, step the session, and compare it with the copy on another peer.
 * The last two tests need no session: one uses a lone piece in a single world, the other only the
 * ColorIndex codec.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Net.Serialization;

namespace Tessel.Game.Tests.Customization;

/// <summary>The workshop catalogue: shown pieces and published colours across a host and its clients.</summary>
public sealed class CatalogueTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    /// <summary>
    /// Gives the first active piece, or -1 when there is none. A second active piece would go
    /// unnoticed, so tests add Assert.Single where that matters.
    /// </summary>
    private static int Shown(Category c) => Array.FindIndex(c.pieces, p => p.SceneObject.ActiveSelf);

    /// <summary>
    /// Reads the colour from the renderer's material and not from the networked value, so it tells
    /// what is painted. Slot 0 is the primary colour and slot 1 the secondary.
    /// </summary>
    private static Color Paint(ModPiece p, int slot) => p.GetComponent<MeshRenderer>()!.Materials[slot].Color;

    [Fact]
    public void A_new_bike_shows_piece_0_of_every_category_in_its_authored_colours_on_every_peer()
    {
        using var s = new WorkshopSession(clients: 1);
        var client = s.Clients[0];
        foreach (var peer in s.All)
        {
            var bike = peer.BikeOf(client.Manager.LocalClientId);
            var categories = bike.GetComponentsInChildren<Category>(includeInactive: true);
            Assert.Equal(["Para-lama", "Escapamento", "Tanque", "Bagageiro"], categories.Select(c => c.categoryName));
            Assert.All(categories, c => Assert.Equal(0, Shown(c)));
            Assert.All(categories, c => Assert.Single(c.pieces, p => p.SceneObject.ActiveSelf));
        }

        // The owner published the authored tank colours; the host's copy paints them.
        var tank = WorkshopPeer.CategoryOf(client.OwnBike, "Tanque").pieces[0];
        var hostTank = WorkshopPeer.CategoryOf(s.Host.BikeOf(client.Manager.LocalClientId), "Tanque").pieces[0];
        Assert.Equal(Color.FromBytes(200, 36, 40), tank.primary.Value);
        Assert.Equal(Color.FromBytes(236, 236, 236), tank.secondary.Value);
        Assert.Equal(tank.primary.Value, Paint(hostTank, 0));
        Assert.Equal(tank.secondary.Value, Paint(hostTank, 1));
        Assert.Equal(["Primary", "Secondary"], [tank.PrimaryColor.name, tank.SecondaryColor.name]);
    }

    [Fact]
    public void A_preview_stays_on_the_owner_until_the_commit_sends_both_slots()
    {
        using var s = new WorkshopSession(clients: 1);
        var owner = s.Clients[0];
        ulong id = owner.Manager.LocalClientId;
        var mine = WorkshopPeer.CategoryOf(owner.OwnBike, "Tanque").pieces[0];
        var seen = WorkshopPeer.CategoryOf(s.Host.BikeOf(id), "Tanque").pieces[0];
        // The host's colour is taken before the preview, to prove later that the preview did not
        // change it.
        var authored = Paint(seen, 0);

        // The preview paints the owner's materials only. Even after ten steps the host's copy and
        // the networked value must not have turned red.
        owner.Run(() =>
        {
            mine.SetColorPrimary(Red);
            mine.SetColorSecondary(Blue);
        });
        s.Step(10);
        Assert.Equal(Red, Paint(mine, 0));
        Assert.Equal(authored, Paint(seen, 0));
        Assert.NotEqual(Red, mine.primary.Value);

        // One call publishes both slots, after which the host must show red in slot 0 and blue in
        // slot 1.
        owner.Run(mine.ColorsUpdate);
        s.Step(10);
        Assert.Equal(Red, Paint(seen, 0));
        Assert.Equal(Blue, Paint(seen, 1));
        // The owner's own notifications set the same colours again.
        Assert.Equal(Red, Paint(mine, 0));
        Assert.Equal(Blue, Paint(mine, 1));
    }

    [Fact]
    public void A_late_joiner_sees_the_picked_piece_in_its_committed_colour_without_further_messages()
    {
        using var s = new WorkshopSession(clients: 0);
        var hostBike = s.Host.OwnBike;
        var exhaust = WorkshopPeer.CategoryOf(hostBike, "Escapamento");
        // Writing the index to active is enough to pick a piece; the visible piece follows from
        // the changed value.
        s.Host.Run(() => exhaust.active.Value = 2);
        s.Step(2);
        var picked = exhaust.pieces[2];
        Assert.True(picked.SceneObject.ActiveSelf);
        s.Host.Run(() =>
        {
            picked.SetColorPrimary(Red);
            picked.ColorsUpdate();
        });
        s.Step(2);

        // The client joins after the piece and its colour were published. Nothing is changed
        // afterwards, so it must get both from the current state.
        var late = s.AddClient();
        var copy = WorkshopPeer.CategoryOf(late.BikeOf(NetworkManager.ServerClientId), "Escapamento");
        Assert.Equal(2, Shown(copy));
        Assert.Single(copy.pieces, p => p.SceneObject.ActiveSelf);
        Assert.Equal(Red, Paint(copy.pieces[2], 0));
    }

    [Fact]
    public void Bikes_built_from_the_same_material_assets_keep_their_own_colours()
    {
        using var s = new WorkshopSession(clients: 1);
        var hostTank = WorkshopPeer.CategoryOf(s.Host.OwnBike, "Tanque").pieces[0];
        var otherTank = WorkshopPeer.CategoryOf(s.Host.BikeOf(s.Clients[0].Manager.LocalClientId), "Tanque").pieces[0];
        var asset = hostTank.GetComponent<MeshRenderer>()!.Materials[0];
        // Each bike needs its own material instance. With a shared one, painting the host's tank
        // blue would recolour the other tank too.
        Assert.NotSame(asset, otherTank.GetComponent<MeshRenderer>()!.Materials[0]);
        var before = Paint(otherTank, 0);
        s.Host.Run(() =>
        {
            hostTank.SetColorPrimary(Blue);
            hostTank.ColorsUpdate();
        });
        s.Step(5);
        Assert.Equal(Blue, Paint(hostTank, 0));
        Assert.Equal(before, Paint(otherTank, 0));
        Assert.Equal(Blue, Paint(WorkshopPeer.CategoryOf(s.Clients[0].BikeOf(NetworkManager.ServerClientId), "Tanque").pieces[0], 0));
    }

    [Fact]
    public void A_piece_without_enabled_slots_publishes_nothing_and_ignores_published_colours()
    {
        using var world = TestWorld.Create();
        ModPiece piece;
        Material paint = new(Blue, "Plain");
        using (world.Enter())
        using (world.Build())
        {
            var o = new SceneObject("Plain Piece");
            // Both slots use the same blue material, and no slot of the ModPiece is enabled before
            // the frame runs.
            o.AddComponent<MeshRenderer>().SharedMaterials = [paint, paint];
            piece = o.AddComponent<ModPiece>();
        }

        world.Frame(1f / 60f);
        // White rather than the material's blue shows that the piece did not publish its authored
        // colour.
        Assert.Equal(Color.White, piece.primary.Value);
        Assert.Null(piece.PrimaryColor.material);
        Assert.Equal("", piece.PrimaryColor.name);
        using (world.Enter())
        {
            // The red is kept as the networked value but must not reach the material, and
            // ColorsUpdate must not overwrite it with blue.
            piece.primary.Value = Red;
            piece.ColorsUpdate();
        }

        Assert.Equal(Blue, piece.GetComponent<MeshRenderer>()!.Materials[0].Color);
        Assert.Equal(Red, piece.primary.Value);
    }

    [Fact]
    public void ColorIndex_compares_by_index_and_carries_only_its_colour()
    {
        // Equality looks at the fourth argument alone: two different colours with index 3 are
        // equal, while the same colour with indexes 3 and 4 is not.
        Assert.Equal(new ColorIndex(1, 0, 0, 3), new ColorIndex(0, 1, 0, 3));
        Assert.NotEqual(new ColorIndex(1, 0, 0, 3), new ColorIndex(1, 0, 0, 4));
        // The codec has to be registered before NetCodec can write or read a ColorIndex.
        ColorIndex.RegisterCodec();
        var w = new NetWriter();
        NetCodec<ColorIndex>.Write(w, new ColorIndex(0.25f, 0.5f, 0.75f, 9));
        var bytes = w.WrittenSpan.ToArray();
        // Three floats of four bytes make 12, which leaves no room for the index, so the 9 is not
        // sent. That is why the colour parts are compared one by one: comparing whole values would
        // test only the index.
        Assert.Equal(12, bytes.Length);
        var back = NetCodec<ColorIndex>.Read(new NetReader(bytes));
        Assert.Equal((0.25f, 0.5f, 0.75f), (back.r, back.g, back.b));
    }
}
