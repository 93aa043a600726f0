using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What sets off one of the rig's actions: a key, a pointer button or a gamepad button.
/// <see cref="Code"/> is a single number for it (the key's number, <see cref="ButtonBase"/> plus the
/// pointer button's, or <see cref="PadBase"/> plus the pad button's), so a binding can be kept in the
/// stored settings.
/// </summary>
public readonly record struct ControlBinding
{
    public const int ButtonBase = 1000, PadBase = 2000;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    private ControlBinding(Key key, int button, int pad = -1)
    {
        Key = key;
        Button = button;
        pad1 = pad + 1;
    }

    // Kept one up, so the default value of the struct (and every old binding) has no pad button.
    private readonly int pad1;

    /// <summary>The gamepad button's number, or -1 for a key or a pointer button.</summary>
    public int Pad => pad1 - 1;

    public bool IsPad => pad1 > 0;

    /// <summary>The key, or <see cref="Key.None"/> for a pointer button.</summary>
    public Key Key { get; }

    /// <summary>The pointer button's number, or -1 for a key.</summary>
    public int Button { get; }

    public bool IsButton => Button >= 0;
    public bool IsNone => Key == Key.None && Button < 0 && !IsPad;

    public static ControlBinding None => new(Key.None, -1);
    public static ControlBinding Of(Key key) => new(key, -1);
    public static ControlBinding Of(PointerButton button) => new(Key.None, (int)button);
    public static ControlBinding Of(PadButton button) => new(Key.None, -1, (int)button);

    public int Code => IsPad ? PadBase + Pad : IsButton ? ButtonBase + Button : (int)Key;

    /// <summary>The binding a code stands for; false for a number that is neither a key nor a pointer button.</summary>
    public static bool TryFromCode(int code, out ControlBinding binding)
    {
        binding = None;
        if (code > 0 && code < KeyCount) binding = Of((Key)code);
        else if (code >= ButtonBase && code <= ButtonBase + (int)PointerButton.Middle) binding = Of((PointerButton)(code - ButtonBase));
        else if (code >= PadBase && code < PadBase + PadCount) binding = Of((PadButton)(code - PadBase));
        return !binding.IsNone;
    }

    public bool IsDown(InputState input) =>
        IsPad ? input.IsDown((PadButton)Pad) : IsButton ? input.IsDown((PointerButton)Button) : Key != Key.None && input.IsDown(Key);

    public bool WasPressed(InputState input) =>
        IsPad ? input.WasPressed((PadButton)Pad) : IsButton ? input.WasPressed((PointerButton)Button) : Key != Key.None && input.WasPressed(Key);

    public bool WasReleased(InputState input) =>
        IsPad ? input.WasReleased((PadButton)Pad) : IsButton ? input.WasReleased((PointerButton)Button) : Key != Key.None && input.WasReleased(Key);

    /// <summary>How a settings screen names it.</summary>
    public string Name => IsPad ? PadName((PadButton)Pad) : IsButton
        ? (PointerButton)Button switch { PointerButton.Left => "Left mouse", PointerButton.Right => "Right mouse", _ => "Middle mouse" }
        : Key switch
        {
            Key.None => "-",
            >= Key.Digit0 and <= Key.Digit9 => ((int)(Key - Key.Digit0)).ToString(),
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            Key.Escape => "Esc",
            _ => Key.ToString(),
        };

    /// <summary>A pad button's name as prompts give it: the face letters, "LB", "RT", "D-pad up".</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L-stick press",
        PadButton.RightStick => "R-stick press",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => button.ToString(),
    };
}
