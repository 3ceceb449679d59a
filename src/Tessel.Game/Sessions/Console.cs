// The riding scene's chat console: a scrolling list of lines (child 0, whose first child receives them), a
// send control (child 1) and the input field (child 2). Sending writes the local bike's replicated message;
// every bike's change handler appends "name: text" here, on every peer. The list keeps the last MaxLines lines.
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.UI;
using Tessel.Net.Text;

public sealed class Console : NetworkComponent
{
    /// <summary>Template of one chat line: a text label with a <see cref="TextBox"/>.</summary>
    public string? TextBoxPrefab;

    public SceneObject? scroll;
    public SceneObject? message;

    /// <summary>Lines the list keeps; older ones are removed as new ones arrive.</summary>
    public const int MaxLines = 200;

    protected override void OnStart()
    {
        var t = Transform;
        scroll = t.ChildCount > 0 ? t.GetChild(0).SceneObject : null;
        message = t.ChildCount > 2 ? t.GetChild(2).SceneObject : null;
    }

    /// <summary>Adds one line showing <paramref name="message"/> at the end of the list.</summary>
    public void MessageAppend(string message)
    {
        if (TextBoxPrefab is null || !Templates.Exists(TextBoxPrefab)) return;
        if (scroll is not { IsAlive: true } list || list.Transform.ChildCount == 0) return;
        var column = list.Transform.GetChild(0);
        var line = Templates.Instantiate(TextBoxPrefab, column);
        if (line.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = message;
        // Lines already on their way out stay children until the frame ends.
        int alive = 0;
        for (int i = 0; i < column.ChildCount; i++)
        {
            if (column.GetChild(i).SceneObject.IsAlive) alive++;
        }

        for (int i = 0; alive > MaxLines && i < column.ChildCount; i++)
        {
            var old = column.GetChild(i).SceneObject;
            if (!old.IsAlive) continue;
            SceneObject.Destroy(old);
            alive--;
        }
    }

    /// <summary>Sends the input field's text as the local player's message and clears the field.</summary>
    public void MessageSend()
    {
        World.Log.Info("Sending Message...");
        var field = message?.GetComponent<InputField>();
        string text = field?.Text ?? string.Empty;
        if (MotoController.Owner is not { } bike) return;
        // The host takes no control characters (a pasted line break would read as another player's line).
        bike.message.Value = new FixedText512(string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c)));
        field?.Clear();
    }
}
