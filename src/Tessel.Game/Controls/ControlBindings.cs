// Which key (and second key) and which gamepad control does each riding action, as the player chose them on the
// "Controles" screen. Stored under "Control.<action>.Key", ".Key2" and ".Pad" (the codes of the engine's Key and
// PadControl); a missing or unknown stored code reads as that slot's default, leaving the others as they are.
// Binding a key or pad control that another action holds swaps the two, so no action is left without a control.
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Controls;

public enum BindingSlot
{
    Key,
    Key2,
    Pad,
}

/// <summary>What a rebind did: nothing, a plain change, or a swap with another action's control.</summary>
public readonly record struct RebindResult(bool Changed, RidingAction? SwappedWith, BindingSlot SwappedSlot);

public sealed class ControlBindings
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<StoredSettings, ControlBindings> PerSettings = [];

    public static readonly RidingAction[] Actions = Enum.GetValues<RidingAction>();

    private readonly StoredSettings settings;
    private readonly Key[] keys = new Key[Actions.Length];
    private readonly Key[] keys2 = new Key[Actions.Length];
    private readonly PadControl[] pads = new PadControl[Actions.Length];

    private ControlBindings(StoredSettings settings)
    {
        this.settings = settings;
        Load();
    }

    /// <summary>The bindings of a world's stored settings (read once, kept with them).</summary>
    public static ControlBindings Of(World world) => PerSettings.GetValue(world.Settings, static s => new ControlBindings(s));

    /// <summary>The bindings of the current world.</summary>
    public static ControlBindings Current => Of(World.Current ?? throw new InvalidOperationException("no current world"));

    public static (Key Key, Key Key2, PadControl Pad) Default(RidingAction action) => action switch
    {
        RidingAction.Throttle => (Key.W, Key.Up, PadControl.RightTrigger),
        RidingAction.Brake => (Key.S, Key.Down, PadControl.LeftTrigger),
        RidingAction.SteerLeft => (Key.A, Key.Left, PadControl.LeftStickLeft),
        RidingAction.SteerRight => (Key.D, Key.Right, PadControl.LeftStickRight),
        RidingAction.Wheelie => (Key.Space, Key.None, PadControl.FaceDown),
        RidingAction.LeftIndicator => (Key.Q, Key.None, PadControl.LeftBumper),
        RidingAction.RightIndicator => (Key.E, Key.None, PadControl.RightBumper),
        RidingAction.Hazard => (Key.H, Key.None, PadControl.DpadDown),
        RidingAction.Siren => (Key.F, Key.None, PadControl.FaceUp),
        RidingAction.CutOff => (Key.C, Key.None, PadControl.DpadRight),
        RidingAction.CameraView => (Key.V, Key.None, PadControl.DpadUp),
        RidingAction.Respawn => (Key.R, Key.None, PadControl.FaceLeft),
        RidingAction.Options => (Key.Escape, Key.None, PadControl.Start),
        RidingAction.Chat => (Key.T, Key.None, PadControl.DpadLeft),
        RidingAction.Parcel => (Key.P, Key.Enter, PadControl.RightStickPress),
        _ => (Key.O, Key.None, PadControl.LeftStickPress),
    };

    /// <summary>The action's name on the "Controles" screen.</summary>
    public static string Name(RidingAction action) => action switch
    {
        RidingAction.Throttle => "Acelerar",
        RidingAction.Brake => "Frear",
        RidingAction.SteerLeft => "Esquerda",
        RidingAction.SteerRight => "Direita",
        RidingAction.Wheelie => "Empinar",
        RidingAction.LeftIndicator => "Seta esquerda",
        RidingAction.RightIndicator => "Seta direita",
        RidingAction.Hazard => "Pisca-alerta",
        RidingAction.Siren => "Sirene",
        RidingAction.CutOff => "Corte",
        RidingAction.CameraView => "Câmera",
        RidingAction.Respawn => "Voltar à moto",
        RidingAction.Options => "Opções",
        RidingAction.Chat => "Chat",
        RidingAction.Parcel => "Encomenda",
        _ => "Oficina",
    };

    public static string SettingKey(RidingAction action, BindingSlot slot) => SettingKeys.ControlBinding(action.ToString(), slot.ToString());

    public Key KeyOf(RidingAction action) => keys[(int)action];

    public Key SecondKeyOf(RidingAction action) => keys2[(int)action];

    public PadControl PadOf(RidingAction action) => pads[(int)action];

    /// <summary>Held on the keyboard (never while the player types into a text field).</summary>
    public bool KeyHeld(InputSystem input, RidingAction action) =>
        !Ui.IsTyping && (Held(input, KeyOf(action)) || Held(input, SecondKeyOf(action)));

    public bool KeyWentDown(InputSystem input, RidingAction action) =>
        !Ui.IsTyping && (Down(input, KeyOf(action)) || Down(input, SecondKeyOf(action)));

    /// <summary>How far the action's pad control is pressed, 0..1 (0 while the pad steers a menu's focus).</summary>
    public float PadValue(InputSystem input, RidingAction action) => PadFree() ? input.PadValue(PadOf(action)) : 0f;

    public bool PadWentDown(InputSystem input, RidingAction action) => PadFree() && input.PadControlWentDown(PadOf(action));

    /// <summary>Key or pad, 0..1: a held key is 1, a pad trigger or stick as far as it is pressed.</summary>
    public float Value(InputSystem input, RidingAction action) => KeyHeld(input, action) ? 1f : PadValue(input, action);

    public bool Held(InputSystem input, RidingAction action) => Value(input, action) >= InputSystem.PressThreshold;

    public bool WentDown(InputSystem input, RidingAction action) => KeyWentDown(input, action) || PadWentDown(input, action);

    /// <summary>The action that holds this key in either key slot, other than <paramref name="except"/>.</summary>
    public (RidingAction Action, BindingSlot Slot)? HolderOf(Key key, RidingAction? except = null)
    {
        if (key == Key.None) return null;
        foreach (var a in Actions)
        {
            if (a == except) continue;
            if (keys[(int)a] == key) return (a, BindingSlot.Key);
            if (keys2[(int)a] == key) return (a, BindingSlot.Key2);
        }

        return null;
    }

    public RidingAction? HolderOf(PadControl pad, RidingAction? except = null)
    {
        if (pad == PadControl.None) return null;
        foreach (var a in Actions)
        {
            if (a != except && pads[(int)a] == pad) return a;
        }

        return null;
    }

    /// <summary>Binds a key to the action's key slot; another action holding it gets this slot's old key.</summary>
    public RebindResult RebindKey(RidingAction action, Key key, BindingSlot slot = BindingSlot.Key)
    {
        if (slot == BindingSlot.Pad || !Enum.IsDefined(key)) return default;
        var mine = slot == BindingSlot.Key ? keys : keys2;
        var old = mine[(int)action];
        if (old == key) return default;
        // The same action's other key slot holding it simply gives it up.
        var other = slot == BindingSlot.Key ? keys2 : keys;
        if (other[(int)action] == key)
        {
            other[(int)action] = old;
            mine[(int)action] = key;
            Store(action);
            return new RebindResult(true, null, slot);
        }

        var holder = HolderOf(key, action);
        mine[(int)action] = key;
        if (holder is { } h)
        {
            (h.Slot == BindingSlot.Key ? keys : keys2)[(int)h.Action] = old;
            Store(h.Action);
        }

        Store(action);
        return new RebindResult(true, holder?.Action, holder?.Slot ?? slot);
    }

    /// <summary>Binds a pad control to the action; another action holding it gets this action's old control.</summary>
    public RebindResult RebindPad(RidingAction action, PadControl pad)
    {
        if (!Enum.IsDefined(pad)) return default;
        var old = pads[(int)action];
        if (old == pad) return default;
        var holder = HolderOf(pad, action);
        pads[(int)action] = pad;
        if (holder is { } h)
        {
            pads[(int)h] = old;
            Store(h);
        }

        Store(action);
        return new RebindResult(true, holder, BindingSlot.Pad);
    }

    /// <summary>Puts every action back on its default key and pad control (the stored choices are removed).</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            (keys[(int)a], keys2[(int)a], pads[(int)a]) = Default(a);
            foreach (var slot in Enum.GetValues<BindingSlot>()) settings.DeleteKey(SettingKey(a, slot));
        }
    }

    /// <summary>Re-reads the stored choices (another screen or a test changed the settings).</summary>
    public void Load()
    {
        foreach (var a in Actions)
        {
            var (k, k2, p) = Default(a);
            keys[(int)a] = ReadKey(SettingKey(a, BindingSlot.Key), k);
            keys2[(int)a] = ReadKey(SettingKey(a, BindingSlot.Key2), k2);
            int pad = settings.GetInt(SettingKey(a, BindingSlot.Pad), (int)p);
            pads[(int)a] = Enum.IsDefined((PadControl)pad) ? (PadControl)pad : p;
        }
    }

    private Key ReadKey(string name, Key fallback)
    {
        int v = settings.GetInt(name, (int)fallback);
        return Enum.IsDefined((Key)v) ? (Key)v : fallback;
    }

    private void Store(RidingAction a)
    {
        settings.SetInt(SettingKey(a, BindingSlot.Key), (int)keys[(int)a]);
        settings.SetInt(SettingKey(a, BindingSlot.Key2), (int)keys2[(int)a]);
        settings.SetInt(SettingKey(a, BindingSlot.Pad), (int)pads[(int)a]);
    }

    private static bool Held(InputSystem input, Key k) => k != Key.None && input.IsKeyHeld(k);

    // Escape is also the back key: a press a text field took (to stop its editing) is nobody else's.
    private static bool Down(InputSystem input, Key k) => k == Key.Escape ? input.BackPressed : k != Key.None && input.KeyWentDown(k);

    // While the pad moves a focus through an open panel, its buttons belong to that panel, not to the ride.
    private static bool PadFree() => World.Current?.FindSystem<UiSystem>()?.Navigator.Focus is null;
}
