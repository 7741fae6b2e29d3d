// HoldHint: the hold hint's wording follows the device the player used last: the mouse or a touch
// screen holds anywhere, the keyboard holds Space, a gamepad holds A.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Keeps the hold hint's text in step with the last input device.</summary>
public sealed class HoldHint : Component
{
    /// <summary>The hint for the mouse and touch screens.</summary>
    public const string PointerText = "HOLD TO PUSH  -  RELEASE TO DROP";

    /// <summary>The hint for the keyboard.</summary>
    public const string KeyboardText = "HOLD SPACE TO PUSH  -  RELEASE TO DROP";

    /// <summary>The hint for a gamepad.</summary>
    public const string GamepadText = "HOLD A TO PUSH  -  RELEASE TO DROP";

    /// <summary>The label the hint is written into.</summary>
    public Text? label;

    /// <summary>The font size for the pointer's wording; longer wordings are set smaller to fit the panel.</summary>
    public float fontSize = 50f;

    // The hint for a device.
    public static string For(InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyboardText,
        InputDevice.Gamepad => GamepadText,
        _ => PointerText,
    };

    /// <inheritdoc/>
    protected override void OnEnable() => Refresh();

    /// <inheritdoc/>
    protected override void Update() => Refresh();

    void Refresh()
    {
        if (label == null) return;
        var text = For(EngineLoop.Current?.Pointer.LastDevice ?? InputDevice.Mouse);
        if (ReferenceEquals(label.Value, text)) return;
        label.Value = text;
        label.FontSize = fontSize * MathF.Min(1f, (float)PointerText.Length / text.Length);
    }
}
