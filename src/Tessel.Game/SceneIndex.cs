// The build indices of the game's three flow scenes, by name; GameBoot.BuildList lists the scenes in this order.
public static class SceneIndex
{
    /// <summary>The start-up scene: splash, consent and sign-in.</summary>
    public const int Loading = 0;

    /// <summary>The main menu.</summary>
    public const int Menu = 1;

    /// <summary>The riding scene every session (host, join, single player) plays in.</summary>
    public const int Riding = 2;
}
