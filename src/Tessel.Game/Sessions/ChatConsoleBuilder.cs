// Builds the chat console panel of a riding scene and registers its line template: the line list (child 0,
// a scroll view whose first child is the column of lines, kept at its end), the send button (child 1) and the
// input field (child 2); Enter in the field sends too.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public static class ChatConsoleBuilder
{
    public const string LineTemplate = "ChatLine";
    public const float LineSize = 26f;

    public static Console Build(World world, int sortingOrder = 11)
    {
        Templates.Register(LineTemplate, BuildLine);
        var canvas = UiFactory.Canvas(world, "Chat Canvas", sortingOrder);
        var panel = UiFactory.Panel(canvas.Transform, "Console", UiTheme.Panel with { A = 0.6f }, UiTheme.RadiusSmall);
        panel.RectTransform.Place(new Vector2(0f, 0f), new Vector2(30f, 400f), new Vector2(640f, 300f));
        var console = panel.SceneObject.AddComponent<Console>();
        console.TextBoxPrefab = LineTemplate;

        // The scroll view clips to its own rectangle, so the column of lines is its first child.
        var list = UiFactory.Element(panel.Transform, "Scroll");
        list.Stretch();
        list.OffsetMin = new Vector2(16f, 92f);
        list.OffsetMax = new Vector2(-16f, -12f);
        list.SceneObject.AddComponent<RectMask>();
        list.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        scroll.KeepAtEnd = true;
        var content = UiFactory.Element(list.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4f;
        column.ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        var send = UiFactory.Button(panel.Transform, "Enviar", console.MessageSend, UiTheme.Accent, name: "Send");
        send.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-14f, 12f), new Vector2(150f, 68f));
        var field = UiFactory.InputField(panel.Transform, "Mensagem...", name: "Message");
        field.RectTransform.Place(new Vector2(0f, 0f), new Vector2(14f, 12f), new Vector2(454f, 68f));
        field.OnSubmit.AddListener(_ => console.MessageSend());
        panel.SceneObject.AddComponent<ChatKey>().field = field;
        return console;
    }

    public static SceneObject BuildLine()
    {
        var line = new SceneObject("Line");
        RectTransform.Of(line).SizeDelta = new Vector2(600f, LineSize * 1.3f);
        var label = line.AddComponent<Label>();
        label.FontSize = LineSize;
        label.Color = UiTheme.Text;
        label.ShadowColor = UiTheme.Shadow;
        label.Alignment = TextAnchor.UpperLeft;
        line.AddComponent<TextBox>();
        return line;
    }
}
