/*
 * Turns the raw input of successive frames into text and back, and feeds it to the input system
 * through two backends. The recorder wraps a live backend and stores a copy of what it read; the
 * player writes one stored frame per read. Only held state is stored, not presses or releases: the
 * input system works those out again by comparing frames. Serialize and Parse share one field
 * order, split by '|', and must change together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tessel.Engine.Input;

/// <summary>
/// Raw input frame by frame, for automated runs of the real game: record once, replay the same presses at the same
/// frames. Saved as one text line per frame; the gamepad's field is optional, so older recordings still read.
/// </summary>
public sealed class InputRecording
{
    /// <summary>
    /// Fixes '.' as the decimal mark. A culture that writes 1,5 would clash with the commas that
    /// separate values.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public List<InputFrame> Frames { get; } = [];

    public void Add(RawInput raw) => Frames.Add(InputFrame.From(raw));

    public string Serialize()
    {
        var sb = new StringBuilder();
        foreach (var f in Frames)
        {
            // Keys are saved as numeric codes, so renumbering Key changes what saved recordings
            // mean.
            sb.Append(string.Join(',', f.Keys.Select(k => ((int)k).ToString(Inv)))).Append('|');
            sb.Append(f.Mouse.X.ToString("R", Inv)).Append(',').Append(f.Mouse.Y.ToString("R", Inv)).Append('|');
            sb.Append(f.MouseHeld ? '1' : '0').Append('|');
            sb.Append(f.Wheel.ToString("R", Inv)).Append('|');
            sb.Append(f.Screen.X.ToString("R", Inv)).Append(',').Append(f.Screen.Y.ToString("R", Inv)).Append('|');
            sb.Append(string.Join(';', f.Touches.Select(t => $"{t.Id.ToString(Inv)}:{t.Position.X.ToString("R", Inv)}:{t.Position.Y.ToString("R", Inv)}"))).Append('|');
            // Base64 contains neither '|' nor a line break, so typed text can't split the line.
            sb.Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(f.Typed))).Append('|');
            // Without a pad the line ends in '|', which Parse sees as an empty eighth field and
            // reads as no pad.
            if (f.Pad is { } pad)
            {
                sb.Append(string.Join(',', pad.Axes.Select(a => a.ToString("R", Inv)))).Append(';').Append(pad.Buttons.ToString(Inv));
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>Reads a recording; a malformed line throws <see cref="FormatException"/> naming it.</summary>
    public static InputRecording Parse(string text)
    {
        var rec = new InputRecording();
        int lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            // Counted before blank lines are skipped, so an error names the line's real position
            // in the text.
            lineNo++;
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                var p = line.Split('|');
                if (p.Length is not (7 or 8))
                {
                    throw new FormatException("expected 7 or 8 fields");
                }

                // Splitting an empty field would yield one empty string and fail to parse, hence
                // the length check. ToArray runs the parsing here, inside the try.
                var keys = p[0].Length == 0 ? [] : p[0].Split(',').Select(k => (Key)int.Parse(k, Inv)).ToArray();
                var touches = p[5].Length == 0
                    ? []
                    : p[5].Split(';').Select(t =>
                    {
                        var q = t.Split(':');
                        return (int.Parse(q[0], Inv), new Vector2(float.Parse(q[1], Inv), float.Parse(q[2], Inv)));
                    }).ToArray();
                PadFrame? pad = null;
                if (p.Length == 8 && p[7].Length > 0)
                {
                    var q = p[7].Split(';');
                    var axes = q[0].Split(',').Select(a => float.Parse(a, Inv)).ToArray();
                    if (axes.Length != PadState.AxisCount || axes.Any(a => !float.IsFinite(a)))
                    {
                        throw new FormatException("bad gamepad axes");
                    }

                    pad = new PadFrame(axes, int.Parse(q[1], Inv));
                }

                rec.Frames.Add(new InputFrame(keys, Vec(p[1]), p[2] == "1", float.Parse(p[3], Inv), Vec(p[4]), touches, Encoding.UTF8.GetString(Convert.FromBase64String(p[6])), pad));
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new FormatException($"input recording line {lineNo}: {e.Message}", e);
            }
        }

        return rec;
    }

    private static Vector2 Vec(string s)
    {
        var p = s.Split(',');
        return new Vector2(float.Parse(p[0], Inv), float.Parse(p[1], Inv));
    }
}

/// <summary>One recorded frame of raw input.</summary>
public sealed record InputFrame(Key[] Keys, Vector2 Mouse, bool MouseHeld, float Wheel, Vector2 Screen, (int Id, Vector2 Position)[] Touches, string Typed, PadFrame? Pad = null)
{
    /// <summary>
    /// Sorting gives the same key set the same text, as a set has no promised order. The
    /// collections are copied because the caller reuses its RawInput.
    /// </summary>
    public static InputFrame From(RawInput raw) =>
        new([.. raw.KeysHeld.Order()], raw.MousePosition, raw.MouseLeftHeld, raw.Wheel, raw.ScreenSize, [.. raw.TouchPoints], raw.Typed.ToString(),
            raw.Pad.Connected ? PadFrame.From(raw.Pad) : null);

    public void WriteTo(RawInput into)
    {
        // Clear also unplugs the pad, so a frame without one replays as disconnected.
        into.Clear();
        into.KeysHeld.UnionWith(Keys);
        into.MousePosition = Mouse;
        into.MouseLeftHeld = MouseHeld;
        into.Wheel = Wheel;
        into.ScreenSize = Screen;
        into.TouchPoints.AddRange(Touches);
        into.Typed.Append(Typed);
        Pad?.WriteTo(into.Pad);
    }
}

/// <summary>A connected gamepad in one recorded frame: its raw axes and its held buttons as bits.</summary>
public sealed record PadFrame(float[] Axes, int Buttons)
{
    public static PadFrame From(PadState pad)
    {
        int bits = 0;
        for (int i = 0; i < PadState.ButtonCount; i++)
        {
            if (pad.Buttons[i])
            {
                // Button value i becomes bit i: DpadUp (1) and FaceDown (7) held together give 2 +
                // 128 = 130.
                bits |= 1 << i;
            }
        }

        return new PadFrame([.. pad.Axes], bits);
    }

    public void WriteTo(PadState pad)
    {
        pad.Connected = true;
        Axes.AsSpan(0, Math.Min(Axes.Length, PadState.AxisCount)).CopyTo(pad.Axes);
        for (int i = 0; i < PadState.ButtonCount; i++)
        {
            pad.Buttons[i] = (Buttons & (1 << i)) != 0;
        }
    }
}

/// <summary>Passes another backend's input through and keeps a copy of every frame.</summary>
public sealed class RecordingInputBackend(IInputBackend inner) : IInputBackend
{
    public InputRecording Recording { get; } = new();

    public void Read(RawInput into)
    {
        // The inner backend must fill the input first, or the copy would hold the previous frame.
        inner.Read(into);
        Recording.Add(into);
    }
}

/// <summary>Plays a recording back frame by frame; after its end nothing is held.</summary>
public sealed class ReplayInputBackend(InputRecording recording) : IInputBackend
{
    private int next;

    /// <summary>
    /// Turns true as soon as the last frame has been handed out, and is true from the start for an
    /// empty recording.
    /// </summary>
    public bool Finished => next >= recording.Frames.Count;

    public void Read(RawInput into)
    {
        if (Finished)
        {
            var screen = into.ScreenSize;
            into.Clear();
            // Clear leaves the mouse button alone, so a recording that ends mid-press would
            // otherwise hold it forever. The position also stays, so the pointer doesn't jump.
            into.MouseLeftHeld = false;
            into.ScreenSize = screen;
            return;
        }

        recording.Frames[next++].WriteTo(into);
    }
}
