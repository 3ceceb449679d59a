// A look at riding in the city without the menu or a session service: the city with traffic and the riding
// scene's own rig (cameras, HUD, minimap, deliveries, chat, workshop), the chosen bike in an offline session.
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Content.City;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Content;

public static class CityRideScene
{
    public const string Name = "city-ride";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(World world)
    {
        BikeTemplates.RegisterAll();
        var city = CityBuilder.Build(world);
        RidingRig.Build(world, new RidingRigOptions
        {
            Map = city.Map,
            PickupPoints = city.PickupPoints,
            DeliveryPoints = city.DeliveryPoints,
            WorkshopSpot = city.WorkshopSpot.Transform.Position,
            SessionObject = new SceneObject(world, "TesselRelay"),
        });
        new SceneObject(world, "TrackSession").AddComponent<TrackSession>();
    }
}
