/*
 * Selects a light's shadow mode; the enum's zero value is None, but Light starts at Soft.
 */
namespace Tessel.Engine.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
