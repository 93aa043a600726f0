using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What sets off one of the rig's actions: a key or a pointer button. <see cref="Code"/> is a
/// single number for it (the key's number, or <see cref="ButtonBase"/> plus the button's), so a
/// binding can be kept in the stored settings.
/// </summary>
public readonly record struct ControlBinding
{
    public const int ButtonBase = 1000;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private ControlBinding(Key key, int button)
    {
        Key = key;
        Button = button;
    }

    /// <summary>The key, or <see cref="Key.None"/> for a pointer button.</summary>
    public Key Key { get; }

    /// <summary>The pointer button's number, or -1 for a key.</summary>
    public int Button { get; }

    public bool IsButton => Button >= 0;
    public bool IsNone => Key == Key.None && Button < 0;

    public static ControlBinding None => new(Key.None, -1);
    public static ControlBinding Of(Key key) => new(key, -1);
    public static ControlBinding Of(PointerButton button) => new(Key.None, (int)button);

    public int Code => IsButton ? ButtonBase + Button : (int)Key;

    /// <summary>The binding a code stands for; false for a number that is neither a key nor a pointer button.</summary>
    public static bool TryFromCode(int code, out ControlBinding binding)
    {
        binding = None;
        if (code > 0 && code < KeyCount) binding = Of((Key)code);
        else if (code >= ButtonBase && code <= ButtonBase + (int)PointerButton.Middle) binding = Of((PointerButton)(code - ButtonBase));
        return !binding.IsNone;
    }

    public bool IsDown(InputState input) =>
        IsButton ? input.IsDown((PointerButton)Button) : Key != Key.None && input.IsDown(Key);

    public bool WasPressed(InputState input) =>
        IsButton ? input.WasPressed((PointerButton)Button) : Key != Key.None && input.WasPressed(Key);

    /// <summary>How a settings screen names it.</summary>
    public string Name => IsButton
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
}
