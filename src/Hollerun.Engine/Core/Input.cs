using System.Numerics;

namespace Hollerun.Engine;

/// <summary>Key codes the game uses; values follow the usual ASCII codes where one exists.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Return = 13,
    Escape = 27,
    Space = 32,
    A = 97, D = 100, P = 112, R = 114, S = 115, W = 119,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    F12 = 293,
}

/// <summary>Keys and the pointer as the host reports them; edges are kept for one frame.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> pendingDown = new();
    private readonly HashSet<KeyCode> pendingUp = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();

    /// <summary>Pointer position in canvas units (origin top-left), or null when outside the view.</summary>
    public Vector2? pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    internal bool pointerPressedThisFrame;
    internal bool pointerReleasedThisFrame;
    private bool pendingPress, pendingRelease;

    public void SetKey(KeyCode key, bool isDown)
    {
        if (isDown)
        {
            if (held.Add(key)) pendingDown.Add(key);
        }
        else if (held.Remove(key)) pendingUp.Add(key);
    }

    public void SetPointer(Vector2? position, bool isDown)
    {
        pointerPosition = position;
        if (isDown && !pointerHeld) pendingPress = true;
        if (!isDown && pointerHeld) pendingRelease = true;
        pointerHeld = isDown;
    }

    internal void BeginFrame()
    {
        down.Clear();
        up.Clear();
        if (pendingDown.Count > 0) { down.UnionWith(pendingDown); pendingDown.Clear(); }
        if (pendingUp.Count > 0) { up.UnionWith(pendingUp); pendingUp.Clear(); }
        pointerPressedThisFrame = pendingPress;
        pointerReleasedThisFrame = pendingRelease;
        pendingPress = pendingRelease = false;
    }

    internal void EndFrame() { }

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
}

public static class Input
{
    public static bool GetKey(KeyCode key) => Runtime.World.Input.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Runtime.World.Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Runtime.World.Input.GetKeyUp(key);
}
