using System.Numerics;

namespace Hollerun.Engine.Core;

/// <summary>
/// Keys and the pointer as the host reports them; edges are kept for one frame. Pointer button changes are latched
/// between frames as events, so a press and release that both happen between two frames still make a click: each
/// frame takes at most one press and the release after it, and later events wait for the next frames.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> pendingDown = new();
    private readonly HashSet<KeyCode> pendingUp = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly Queue<(bool down, Vector2? at)> buttonEvents = new();
    private bool buttonState;
    private Vector2? latestPosition;

    /// <summary>Pointer position in canvas units (origin top-left), or null when outside the view.</summary>
    public Vector2? pointerPosition { get; private set; }

    /// <summary>The button as this frame's events leave it (a press and release in one frame leave it up).</summary>
    public bool pointerHeld { get; private set; }
    internal bool pointerPressedThisFrame;
    internal bool pointerReleasedThisFrame;
    /// <summary>Where this frame's release happened, when the host said.</summary>
    internal Vector2? pointerReleasedAt;

    /// <summary>Button changes waiting for a frame.</summary>
    public int PendingPointerEvents => buttonEvents.Count;

    public void SetKey(KeyCode key, bool isDown)
    {
        if (isDown)
        {
            if (held.Add(key)) pendingDown.Add(key);
        }
        else if (held.Remove(key)) pendingUp.Add(key);
    }

    /// <summary>The pointer as sampled now: its position, and a button change if the state differs from the last one reported.</summary>
    public void SetPointer(Vector2? position, bool isDown)
    {
        MovePointer(position);
        PointerButton(position, isDown);
    }

    /// <summary>The pointer moved (from the host's event queue); a frame takes where it went last.</summary>
    public void MovePointer(Vector2? position)
    {
        pointerPosition = position;
        latestPosition = position;
    }

    /// <summary>A button press or release as it happened (from the host's event queue), with where it happened.</summary>
    public void PointerButton(Vector2? position, bool isDown)
    {
        if (isDown == buttonState) return;
        buttonState = isDown;
        buttonEvents.Enqueue((isDown, position));
    }

    /// <summary>Drops button changes not yet taken by a frame (a new scene does not get the old one's clicks).</summary>
    internal void ClearPointerEvents()
    {
        buttonEvents.Clear();
        pointerHeld = buttonState;
    }

    internal void BeginFrame()
    {
        down.Clear();
        up.Clear();
        if (pendingDown.Count > 0) { down.UnionWith(pendingDown); pendingDown.Clear(); }
        if (pendingUp.Count > 0) { up.UnionWith(pendingUp); pendingUp.Clear(); }
        pointerPressedThisFrame = pointerReleasedThisFrame = false;
        pointerReleasedAt = null;
        // Where the pointer went last; a press of this frame puts it back where the press happened.
        pointerPosition = latestPosition;
        if (buttonEvents.Count == 0) return;
        var first = buttonEvents.Dequeue();
        if (first.down)
        {
            pointerPressedThisFrame = true;
            pointerHeld = true;
            // The press lands where it happened, even if the pointer has moved on since.
            if (first.at is not null) pointerPosition = first.at;
            if (buttonEvents.Count > 0 && !buttonEvents.Peek().down)
            {
                pointerReleasedAt = buttonEvents.Dequeue().at;
                pointerReleasedThisFrame = true;
                pointerHeld = false;
            }
        }
        else
        {
            pointerReleasedAt = first.at;
            pointerReleasedThisFrame = true;
            pointerHeld = false;
        }
    }

    internal void EndFrame() { }

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
}
