// The menu's list of saved replays: the newest first with their date and length, each opened in the replay
// scene; a file that cannot be opened (damaged, from another version, not a replay) leaves the player in the
// list with the reason in words. The list is read again each time the panel opens.
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Replays;

/// <summary>
/// Build makes the whole panel once and leaves it hidden; showing its object runs OnEnable, which
/// calls Refresh to rebuild the rows from the folder. Each row keeps only a name, and its button
/// hands that name to Open, which reads the file at that moment and passes the frames to Watch or
/// to ReplayScene. Refresh and Open share one message line, written through Say, so the latest
/// outcome replaces the one before.
/// </summary>
public sealed class ReplayList : Component
{
    public const string Title = "Replays salvos";
    public const string OpenText = "Replays";
    public const string EmptyText = "Nenhum replay salvo ainda. Salve um na tela de replay durante a corrida.";

    /// <summary>Most files listed (the newest); older ones stay on disk.</summary>
    public const int MaxListed = 50;

    /// <summary>
    /// Parent of the rows, set by Build; while it is null Refresh returns at once, leaving Names
    /// untouched.
    /// </summary>
    public RectTransform? content;
    public Label? message;

    /// <summary>The folder listed; the settings folder's replay folder when not set.</summary>
    public string? Folder { get; set; }

    /// <summary>The names listed now, newest first.</summary>
    public List<string> Names { get; } = [];

    /// <summary>What opening a replay does once read (the replay scene by default).</summary>
    public Action<RideFrames>? Watch { get; set; }

    /// <summary>
    /// Worked out on each use, so a change of Folder counts from the next Refresh or Open. Null
    /// when neither folder is set: Refresh then lists nothing and Open refuses.
    /// </summary>
    private string? ReplayFolder => Folder ?? (World.Settings.Folder is { } s ? ReplayFile.FolderIn(s) : null);

    public static ReplayList Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Replay List Canvas", 26);
        var shade = UiFactory.Panel(canvas.Transform, "Replays", UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        var box = UiFactory.Panel(shade.Transform, "Box", UiTheme.Panel);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 860));
        // The component sits on the shade, the object that is switched on and off, so showing the
        // panel is also what triggers the refresh.
        var list = shade.SceneObject.AddComponent<ReplayList>();
        var title = UiFactory.Text(box.Transform, Title, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1100, 70));
        var scroll = UiFactory.ScrollView(box.Transform, out var content, "List");
        scroll.RectTransform.Stretch();
        // The insets keep the scroll area clear of the title above and the message and close
        // button below: in the 1200 by 860 box they leave 1120 by 510.
        scroll.RectTransform.OffsetMin = new Vector2(40, 230);
        scroll.RectTransform.OffsetMax = new Vector2(-40, -120);
        list.content = content;
        var message = UiFactory.Text(box.Transform, "", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Message");
        message.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(1100, 80));
        list.message = message;
        var shadeObject = shade.SceneObject;
        var close = UiFactory.Button(box.Transform, "Fechar", () => shadeObject.SetActive(false), UiTheme.Accent, UiIcon.Check, "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(400, UiTheme.ControlHeight));
        close.IsCancel = true;
        shadeObject.SetActive(false);
        return list;
    }

    /// <summary>A button that opens the list.</summary>
    public static Button OpenButton(Transform parent, ReplayList list)
    {
        var target = list.SceneObject;
        return UiFactory.Button(parent, OpenText, () => target.SetActive(true), UiTheme.PanelRaised, null, "Replays");
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Lists the folder again.</summary>
    public void Refresh()
    {
        if (content is null) return;
        // ToList takes a copy first, so destroying rows cannot disturb the collection being
        // walked.
        foreach (var child in content.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        Names.Clear();
        var files = new List<FileInfo>();
        // A folder that does not exist is treated as an empty list, with no warning logged.
        if (ReplayFolder is { } folder && Directory.Exists(folder))
        {
            try
            {
                // Names are filtered before Take, so files with invalid names use up none of the
                // places: with 53 valid files the 3 oldest are dropped. The list is filled inside
                // the try and assigned only when complete, so a failure leaves files empty.
                files = [.. new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension)
                    .Where(f => ReplayFile.IsValidName(Path.GetFileNameWithoutExtension(f.Name)))
                    .OrderByDescending(f => f.LastWriteTimeUtc)
                    .Take(MaxListed)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning($"Replay folder {folder} could not be listed: {e.Message}");
            }
        }

        foreach (var f in files)
        {
            string name = Path.GetFileNameWithoutExtension(f.Name);
            Names.Add(name);
            Row(name, f);
        }

        // Null clears whatever an earlier failed Open left on the message line.
        Say(files.Count == 0 ? EmptyText : null);
    }

    /// <summary>Opens the named replay, or says why it cannot be opened. True when it opened.</summary>
    public bool Open(string name)
    {
        // Open is public and the name becomes part of a path, so it is checked here again and not
        // only when listing.
        if (ReplayFolder is not { } folder || !ReplayFile.IsValidName(name))
        {
            Say(ReplayFile.UnreadableMessage);
            return false;
        }

        // Null Frames means failure, with the reason for the player in Message; the panel stays as
        // it is.
        var opened = ReplayFile.Open(ReplayFile.PathFor(folder, name), World.Log);
        if (opened.Frames is not { } frames)
        {
            Say(opened.Message, UiTheme.Danger);
            return false;
        }

        // A Watch callback replaces the scene change entirely; it does not run in addition to it.
        if (Watch is { } watch) watch(frames);
        else ReplayScene.Watch(World, frames);
        return true;
    }

    /// <summary>
    /// Needs content to be set, which Refresh checks before it calls this.
    /// </summary>
    private void Row(string name, FileInfo file)
    {
        var row = UiFactory.Panel(content!.Transform, "Row " + name, UiTheme.PanelRaised, UiTheme.RadiusSmall);
        row.RectTransform.SizeDelta = new Vector2(0, 110);
        var label = UiFactory.Text(row.Transform, name, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Name");
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 14), new Vector2(700, 50));
        // The invariant culture keeps the slashes and colon as written, whatever the system's
        // regional settings.
        string when = file.LastWriteTime.ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);
        // Dividing by 1024.0 keeps the fraction until the format rounds it: 300,000 bytes is
        // 292.97, shown as "293 KB", and a file of a few bytes shows "0 KB".
        string size = (file.Length / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB";
        var detail = UiFactory.Text(row.Transform, when + " · " + size, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "Detail");
        detail.RaycastTarget = false;
        detail.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, -28), new Vector2(700, 40));
        var watch = UiFactory.Button(row.Transform, "Ver", () => Open(name), UiTheme.Secondary, UiIcon.Play, "Watch");
        watch.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(240, 84));
    }

    /// <summary>
    /// Null text blanks the line, and leaving out the colour restores the muted one, so the red of
    /// an error does not carry over to the next message.
    /// </summary>
    private void Say(string? text, Tessel.Engine.Rendering.Color? color = null)
    {
        if (message is null) return;
        message.Text = text ?? "";
        message.Color = color ?? UiTheme.TextMuted;
    }
}
