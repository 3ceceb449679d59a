/*
 * Drives the chat console from the input field to the lines shown on the peers. Send writes a text
 * into one peer's field, calls MessageSend inside that peer's world and steps the session so that
 * the text can travel through the message value of the sender's bike. The tests then compare that
 * value with the console lines, since a text can arrive in the value without getting a line. The
 * cases of a long player name and of a missing bike build their own session or world.
 */
using System.Text;
using KestrelScripts;
using Tessel.Game.Tests.Economy;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Chat lines sent from one bike and shown on every peer's console.</summary>
public sealed class ChatConsoleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no lines or message values carry over
    /// between cases.
    /// </summary>
    private readonly DeliverySession s = new(clients: 2);

    public void Dispose() => s.Dispose();

    private void Send(DeliveryPeer from, string text)
    {
        using (from.World.Enter())
        {
            from.Field.Text = text;
            from.Console.MessageSend();
        }

        s.Step(10);
    }

    [Fact]
    public void ALineReachesEveryPeerAtOnceForTheSenderAndTheFieldIsCleared()
    {
        var sender = s.Clients[0];
        using (sender.World.Enter())
        {
            sender.Field.Text = "olá a todos";
            sender.Console.MessageSend();
            // Checked before the session is stepped: the sender's own line does not wait for the
            // network.
            Assert.Equal(["Piloto 1: olá a todos"], sender.Lines);
            Assert.Equal(string.Empty, sender.Field.Text);
        }

        s.Step(10);
        foreach (var p in s.All) Assert.Equal(["Piloto 1: olá a todos"], p.Lines);

        Send(s.Host, "bem-vindos");
        foreach (var p in s.All) Assert.Equal(["Piloto 1: olá a todos", "Anfitrião: bem-vindos"], p.Lines);
        Assert.All(s.All, p => Assert.All(p.Console.scroll!.Transform.GetChild(0).Children, c => Assert.NotNull(c.SceneObject.GetComponent<TextBox>())));
    }

    [Theory]
    [InlineData("a", false)]
    [InlineData("ok", true)]
    [InlineData("é", true)]
    [InlineData("", false)]
    public void ATextOfFewerThanTwoBytesIsSentButShownNowhere(string text, bool shown)
    {
        // The limit counts UTF-8 bytes, not characters: "a" is one byte and stays hidden, while
        // "é" is one character of two bytes and is shown. The short texts still reach the bike's
        // message value on the peers.
        Send(s.Clients[1], text);
        foreach (var p in s.All)
        {
            Assert.Equal(text, p.BikeOf(s.Clients[1].Manager.LocalClientId).message.Value.ToString());
            Assert.Equal(shown ? 1 : 0, p.Lines.Count);
        }
    }

    [Fact]
    public void TheSameTextTwiceShowsOnceAndAnEmptyFieldAfterwardsShowsNothing()
    {
        Send(s.Clients[0], "de novo");
        Send(s.Clients[0], "de novo");
        foreach (var p in s.All) Assert.Equal(["Piloto 1: de novo"], p.Lines);

        // A line follows a change of the message value, so repeating a text adds nothing. Sending
        // the empty text changes the value without a line, which makes the next "de novo" a change
        // again and brings the count to 2.
        Send(s.Clients[0], "");
        foreach (var p in s.All)
        {
            Assert.Single(p.Lines);
            Assert.True(p.BikeOf(s.Clients[0].Manager.LocalClientId).message.Value.IsEmpty);
        }

        Send(s.Clients[0], "de novo");
        foreach (var p in s.All) Assert.Equal(2, p.Lines.Count);
    }

    [Fact]
    public void APlayerWhoJoinsLaterGetsTheLastTextsButNoEarlierLines()
    {
        Send(s.Clients[0], "antes de você");
        // The joining peer receives the current message value as state, not as a change, so its
        // console stays empty until the next text.
        var late = s.AddClient("Atrasado");
        Assert.Equal("antes de você", late.BikeOf(s.Clients[0].Manager.LocalClientId).message.Value.ToString());
        Assert.Empty(late.Lines);

        Send(s.Clients[0], "agora sim");
        Assert.Equal(["Piloto 1: agora sim"], late.Lines);
    }

    [Fact]
    public void ALongMessageArrivesCutToWholeCharactersWithin509Bytes()
    {
        // 300 two-byte letters: 600 bytes of UTF-8.
        string text = new('ç', 300);
        Send(s.Clients[0], text);
        foreach (var p in s.All)
        {
            string line = Assert.Single(p.Lines);
            string body = line["Piloto 1: ".Length..];
            // 254 letters take 508 bytes; a 255th would need 510 and pass the limit of 509, so the
            // cut falls one byte short of it.
            Assert.Equal(new string('ç', 254), body);
            Assert.True(Encoding.UTF8.GetByteCount(body) <= 509);
        }
    }

    [Fact]
    public void ALongPlayerNameIsShownCutInTheLinePrefix()
    {
        // 30 bytes of UTF-8: one more than a player name carries.
        using var named = new DeliverySession(clients: 0, hostName: "Rafaela Conceição de Araújo");
        using (named.Host.World.Enter())
        {
            named.Host.Field.Text = "oi";
            named.Host.Console.MessageSend();
        }

        string line = Assert.Single(named.Host.Lines);
        string name = line[..line.IndexOf(": oi", StringComparison.Ordinal)];
        // The name has 27 characters, three of them two bytes long, hence 30 bytes. Dropping the
        // last letter is enough to fit 29, and the lower bound on the length catches a cut that
        // takes far too much.
        Assert.True(Encoding.UTF8.GetByteCount(name) <= 29 && "Rafaela Conceição de Araújo".StartsWith(name, StringComparison.Ordinal) && name.Length > 20, name);
    }

    [Fact]
    public void SendingBeforeTheLocalBikeExistsSendsNothingAndKeepsTheText()
    {
        var world = TestWorld.Create();
        using (world)
        using (world.Enter())
        {
            // This world holds a console but no bike, so there is no MotoController.Owner to carry
            // the message.
            var console = ChatConsoleBuilder.Build(world);
            world.Frame(1f / 60f);
            var field = console.message!.GetComponent<Tessel.Engine.UI.InputField>()!;
            field.Text = "cedo demais";
            console.MessageSend();
            Assert.Equal("cedo demais", field.Text);
            Assert.Null(MotoController.Owner);
            Assert.Equal(0, console.scroll!.Transform.GetChild(0).ChildCount);
        }
    }
}
