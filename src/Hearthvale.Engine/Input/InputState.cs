using System.Numerics;

namespace Hearthvale.Engine;

/// The input of one frame. Devices or a playback file feed events; game code reads the state.
/// A key or button that goes down and up within one frame still counts as pressed that frame.
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly bool[] buttonsHeld = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];

    public Vector2 PointerPosition { get; private set; }
    /// Wheel movement this frame (positive away from the player).
    public float Wheel { get; private set; }
    public bool HasFocus { get; set; } = true;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// Asked by game code whether the pointer is over a widget; the UI layer installs it.
    public Func<Vector2, bool>? WidgetHitTest { get; set; }
    /// The interface has the keyboard this frame (a text field is focused): game shortcuts leave keys alone.
    public bool KeysTakenByInterface { get; set; }
    /// A text field has the focus.
    public bool TextEntryActive { get; set; }
    /// Text typed this frame (for text fields).
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);
    public bool GetKeyUp(Key k) => released.Contains(k);
    /// The keys that went down in this frame.
    public IReadOnlyCollection<Key> KeysPressed => pressed;
    public bool GetMouseButton(MouseButton b) => buttonsHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttonsPressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => buttonsReleased[(int)b];
    public bool IsPointerOverWidget => WidgetHitTest?.Invoke(PointerPosition) ?? false;
    public bool AnyKeyHeld => held.Count > 0;

    // --- feeding ---

    public void KeyDown(Key k)
    {
        if (k == Key.None) return;
        if (held.Add(k)) pressed.Add(k);
    }

    public void KeyUp(Key k)
    {
        if (held.Remove(k)) released.Add(k);
    }

    public void ButtonDown(MouseButton b)
    {
        if (buttonsHeld[(int)b]) return;
        buttonsHeld[(int)b] = true;
        buttonsPressed[(int)b] = true;
    }

    public void ButtonUp(MouseButton b)
    {
        if (!buttonsHeld[(int)b]) return;
        buttonsHeld[(int)b] = false;
        buttonsReleased[(int)b] = true;
    }

    /// The pointer has moved to a new spot inside the window at least once. Before its first event a
    /// real pointer reads (0, 0), which is no place the player put it (a screen corner).
    public bool PointerMoved { get; private set; }

    public void MovePointer(Vector2 position)
    {
        if (!PointerMoved && position != PointerPosition && position.X >= 0 && position.Y >= 0
            && position.X <= ScreenSize.X && position.Y <= ScreenSize.Y)
            PointerMoved = true;
        PointerPosition = position;
    }
    public void Scroll(float amount) => Wheel += amount;
    public void Type(string text) => TypedText += text;

    /// Clears the one-frame flags; called by the world after each frame.
    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        Wheel = 0;
        TypedText = "";
    }

    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) KeyUp(k);
        for (int i = 0; i < 3; i++) ButtonUp((MouseButton)i);
    }
}

/// Static access to the current world's input, for game code.
public static class Input
{
    private static InputState State => World.Current?.Input ?? Empty;
    private static readonly InputState Empty = new();

    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerMoved => State.PointerMoved;
    public static float Wheel => State.Wheel;
    public static bool HasFocus => State.HasFocus;
    public static bool IsPointerOverWidget => State.IsPointerOverWidget;
    public static bool KeysTakenByInterface => State.KeysTakenByInterface;
    public static Vector2 ScreenSize => State.ScreenSize;
}
