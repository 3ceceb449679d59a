// Buttons for the rate-the-game prompt: ask it to show (it decides by its own conditions) and count an event.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class Avaliacao : Component
{
    public void ShowPopup() => World.GetSystem<RateGamePrompt>().ShowPopup();

    public void IncreaseCustomEvents() => World.GetSystem<RateGamePrompt>().IncreaseCustomEvents();
}
