// Marks one line of the chat console.
using Tessel.Engine.Core;

public sealed class TextBox : Component
{
}
