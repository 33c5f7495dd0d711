using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Xna.Framework;
using Hollerun.Desktop.Rendering;

namespace Hollerun.Desktop.Windowing;

/// <summary>
/// Full screen on F11 or Alt+Enter, remembered in the preference file under a key of its own ("DisplaySave",
/// {"fullScreen":true}). It fills the desktop without changing the display mode; the picture keeps its shape.
/// </summary>
internal sealed class FullScreen(World world, GraphicsDeviceManager graphics)
{
    public const string SaveName = "DisplaySave";

    internal sealed class DisplaySave
    {
        public bool fullScreen { get; set; }
    }

    public bool On => graphics.IsFullScreen;

    /// <summary>The stored choice, read before the window opens; an unreadable record means a window.</summary>
    public static bool Stored(World world) => Read(world, out var on) && on;

    /// <summary>Whether the stored record (or its absence) can be read; <paramref name="on"/> is its choice.</summary>
    private static bool Read(World world, out bool on)
    {
        on = false;
        var text = world.Preferences.GetString(SaveName, "");
        if (string.IsNullOrEmpty(text)) return true;
        try { on = JsonSerializer.Deserialize(text, DisplaySaveJson.Default.DisplaySave)?.fullScreen ?? false; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return false; }
        return true;
    }

    /// <summary>Starts in the stored mode (<see cref="Stored"/>, read before); the window logs it.</summary>
    public void Apply(bool stored)
    {
        graphics.HardwareModeSwitch = false;
        if (stored) graphics.IsFullScreen = true;
    }

    /// <summary>Looks at this frame's keys; F11 or Alt+Enter switches and stores the new mode.</summary>
    public void Follow()
    {
        var input = world.Input;
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (!input.GetKeyDown(KeyCode.F11) && !(alt && input.GetKeyDown(KeyCode.Return))) return;
        bool on = !graphics.IsFullScreen;
        graphics.IsFullScreen = on;
        if (!on)
        {
            graphics.PreferredBackBufferWidth = Renderer.Width;
            graphics.PreferredBackBufferHeight = Renderer.Height;
        }
        graphics.ApplyChanges();
        // An unreadable record is kept aside before the new one replaces it, as the other records are.
        if (world.Preferences.SavesBlocked is null && !Read(world, out _)) world.Preferences.SetAsideValue(SaveName);
        world.Preferences.SetString(SaveName, JsonSerializer.Serialize(new DisplaySave { fullScreen = on }, DisplaySaveJson.Default.DisplaySave));
        world.Preferences.Save();
        world.Log.Info(on ? "Full screen on" : "Full screen off");
    }
}

[JsonSerializable(typeof(FullScreen.DisplaySave))]
internal sealed partial class DisplaySaveJson : JsonSerializerContext;
