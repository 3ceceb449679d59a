// One fill band of a lobby list entry: the sprite shown while the fill ratio lies in [min, max].
using Tessel.Engine.Rendering;

public struct PlayersIndicator
{
    public float min;
    public float max;
    public Sprite? img;

    public PlayersIndicator(float min, float max, Sprite? img)
    {
        this.min = min;
        this.max = max;
        this.img = img;
    }

    public readonly bool Matches(float r) => min <= r && r <= max;
}
