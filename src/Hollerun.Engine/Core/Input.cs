using System.Numerics;

namespace Hollerun.Engine.Core;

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
    F11 = 292,
    F12 = 293,
    RightAlt = 307,
    LeftAlt = 308,
}

public static class Input
{
    public static bool GetKey(KeyCode key) => Runtime.World.Input.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Runtime.World.Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Runtime.World.Input.GetKeyUp(key);
}
