// The track with a delivery run played by itself, for a look in the window ("--scene delivery"): the first
// parcel waits just ahead of the bike, is taken as soon as it is offered, and the rider says so in the chat.
using System.Collections;
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Game.Content.Scenes;

public sealed class DeliveryDemo : Component
{
    public const string SceneName = "delivery";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, w =>
    {
        TrackScene.Build(w);
        var system = w.FindObjectOfType<DeliverySystem>()!;
        system.getPoints = [Point(w, new Vector3(0.8f, 0f, 3f)), Point(w, Vector3.Zero)];
        system.deliverPoints = [Point(w, new Vector3(-3f, 0f, 28f)), Point(w, Vector3.Zero)];
        new SceneObject(w, "Delivery Demo").AddComponent<DeliveryDemo>();
    });

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var system = World.FindObjectOfType<DeliverySystem>()!;
        var console = World.FindObjectOfType<global::Console>()!;
        yield return Wait.Until(() => system.getPackageBtn is { ActiveSelf: true });
        yield return Wait.Seconds(0.5f);
        system.RandomizeDeliverPackagePoint();
        console.message?.GetComponent<Tessel.Engine.UI.InputField>()?.SetTextWithoutNotify("Peguei a encomenda, indo entregar!");
        console.MessageSend();
        console.MessageAppend("Servidor: boa entrega");
    }

    private static SceneObject Point(World w, Vector3 at)
    {
        var o = new SceneObject(w, "Demo point");
        o.Transform.Position = at;
        return o;
    }
}
