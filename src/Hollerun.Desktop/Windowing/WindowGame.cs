using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Hollerun.Desktop.Audio;
using Hollerun.Desktop.Host;
using Hollerun.Desktop.Rendering;
using Color = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop.Windowing;

/// <summary>
/// The MonoGame game. Frame timing: a fixed time step at the game's target frame rate (60 Hz when it asks for
/// "unlimited"), with vertical sync. Each MonoGame update is one engine frame of exactly that length, like the
/// headless host's frames; when drawing is slow MonoGame runs extra updates, so the game clock keeps to real time.
/// </summary>
internal sealed class WindowGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultFrameRate = 60;

    // Each key as MonoGame names it, as the engine names it, and the window library's key code.
    private static readonly (Keys Key, KeyCode Code, int Sdl)[] KeyMap =
    {
        (Keys.Escape, KeyCode.Escape, 27), (Keys.Space, KeyCode.Space, 32), (Keys.Enter, KeyCode.Return, 13),
        (Keys.Up, KeyCode.UpArrow, 0x40000052), (Keys.Down, KeyCode.DownArrow, 0x40000051),
        (Keys.Left, KeyCode.LeftArrow, 0x40000050), (Keys.Right, KeyCode.RightArrow, 0x4000004F),
        (Keys.P, KeyCode.P, 'p'), (Keys.R, KeyCode.R, 'r'), (Keys.A, KeyCode.A, 'a'), (Keys.D, KeyCode.D, 'd'),
        (Keys.S, KeyCode.S, 's'), (Keys.W, KeyCode.W, 'w'),
        (Keys.Back, KeyCode.Backspace, 8), (Keys.F11, KeyCode.F11, 0x40000044), (Keys.F12, KeyCode.F12, 0x40000045),
        (Keys.LeftAlt, KeyCode.LeftAlt, 0x400000E2), (Keys.RightAlt, KeyCode.RightAlt, 0x400000E6),
    };

    private static int IndexOfSdlKey(int sdl)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Sdl == sdl) return i;
        return -1;
    }

    private readonly HostRunner runner;
    private readonly World world;
    private readonly GraphicsDeviceManager graphics;
    private readonly FullScreen fullScreen;
    private readonly bool[] keyDown = new bool[KeyMap.Length];
    private RenderTarget2D? shot;
    private Renderer? renderer;
    private SoundOutput? sound;
    private bool finished;
    private int updatesSinceFinish;
    private long drawStart;
    private bool focused = true;
    private int appliedFrameRate = int.MinValue;
    private MouseState firstMouse;
    private bool mouseSeen;
    private bool resizing;
    private bool minimisedSeen;
    private bool rehearsed;
    private bool collecting;

    public WindowGame(HostRunner runner, Task firstScene, bool fullScreenStored)
    {
        this.runner = runner;
        this.firstScene = firstScene;
        world = runner.World;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Renderer.Width,
            PreferredBackBufferHeight = Renderer.Height,
            // Nothing is drawn with depth: no depth buffer to keep.
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Outlined labels are baked into textures in the middle of a frame: what is drawn before must stay.
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        fullScreen = new FullScreen(world, graphics);
        fullScreen.Apply(fullScreenStored);
        IsMouseVisible = true;
        Window.Title = "Hollerun";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // A voice game keeps listening while another window has the focus.
        InactiveSleepTime = TimeSpan.Zero;
        // The frame clock until the scene says otherwise (it may still be being built: its world is not read here).
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / DefaultFrameRate);
    }

    private Task? firstScene;

    /// <summary>The first scene failed to build (its own error is what the run reports).</summary>
    public bool SceneFailed { get; private set; }

    /// <summary>
    /// Waits for the first scene, built on a worker while the window and the graphics device are made; from here on
    /// the world is this thread's. Called before anything of the window reads or changes the world.
    /// </summary>
    private void SceneBuilt()
    {
        if (firstScene is not { } scene) return;
        firstScene = null;
        try { WaitFor(scene); }
        catch (Exception)
        {
            SceneFailed = true;
            throw;
        }
        if (fullScreen.On) world.Log.Info("Full screen on");
        ApplyFrameRate();
        // Sent to the background by the game (the phone host's exit): the window minimises, the process goes on.
        runner.SendToBackground = () =>
        {
            runner.GoToBackground();
            Sdl.Minimize(Window.Handle);
        };
        world.Application.SetClipboard = Sdl.SetClipboard;
    }

    /// <summary>Waits for a task and throws its own exception if it failed.</summary>
    public static void WaitFor(Task task) => task.GetAwaiter().GetResult();

    /// <summary>Waits for a task, whatever became of it.</summary>
    public static void WaitQuietly(Task task)
    {
        try { task.Wait(); }
        catch (AggregateException) { /* reported where it was waited for first */ }
    }

    public bool Begun { get; private set; }

    /// <summary>The window and the graphics device exist; a failure after this is the game's, not the machine's.</summary>
    public bool WindowOpen { get; private set; }

    /// <summary>A problem found during the run that should end it with a one-line message (exit code 2).</summary>
    public UsageException? Failure { get; private set; }

    protected override void Initialize()
    {
        SceneBuilt();
        // Without a display the window library may fall back on a driver that draws nowhere: that is no window.
        var driver = SdlEvents.VideoDriver();
        world.Log.Info("Video driver: " + (driver ?? "unknown"));
        if (driver is "offscreen" or "dummy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            throw new UsageException("no display to open a window on (only the '" + driver + "' video driver answered); use --headless to run without one");
        StartupTrace.Mark("graphics device");
        base.Initialize();
        StartupTrace.Mark("content loaded");
        sound = SoundOutput.Install(world);
        StartupTrace.Mark("sound output");
    }

    protected override void LoadContent()
    {
        WindowOpen = true;
        renderer = new Renderer(GraphicsDevice);
        StartupTrace.Mark("renderer");
        if (renderer.FontProblem is not null) world.Log.Warning(renderer.FontProblem);
        if (!SdlEvents.Watch()) world.Log.Warning("Input events are not available; quick taps and key presses may be missed");
        runner.OpenMicrophone();
        StartupTrace.Mark("microphone open");
        Begun = true;
    }

    private void ApplyFrameRate()
    {
        int wanted = world.Application.targetFrameRate;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        int rate = wanted > 0 ? Math.Min(wanted, 1000) : DefaultFrameRate;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
    }

    protected override void Update(GameTime gameTime)
    {
        if (!Begun) return;
        if (finished)
        {
            // The last frame is presented by the next draw; a window that stops drawing (hidden) still closes.
            if (++updatesSinceFinish > 30) Exit();
            return;
        }
        FollowMinimised();
        PollKeyboard();
        PollMouse();
        bool more = runner.Frame(gameTime.ElapsedGameTime.TotalSeconds);
        if (!rehearsed)
        {
            rehearsed = true;
            StartupTrace.Mark("frame updated");
            // The frame clock waits a frame's time before the first draw: the first frame's one-off costs go there.
            renderer?.Rehearse(world, GameArea());
            StartupTrace.Mark("first frame rehearsed");
        }
        if (!more)
        {
            finished = true;
            return;
        }
        sound?.Update();
        fullScreen.Follow();
        ApplyFrameRate();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (renderer is null || !Begun) return;
        if (finished) SaveScreenshot();
        // Straight into the window, scaled to the largest area of the game's shape that fits; the rest stays black.
        // The game's screens draw their own notices (sound device, microphone, keyboard voice) under their dialogs.
        renderer.Draw(world, GameArea(), null, null);
        if (world.Time.frameCount <= 1) StartupTrace.Mark("frame drawn");
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (renderer is null || !Begun) return;
        if (runner.Draw is { } figures)
        {
            figures.Add(drawStart, System.Diagnostics.Stopwatch.GetTimestamp());
            figures.LabelsBaked = renderer.LabelsBaked;
            figures.LargeTextures = renderer.LargePictures.Count;
            figures.PicturesScaled = renderer.PicturesScaled;
        }
        runner.LogPresented(world.Time.frameCount);
        if (world.Time.frameCount <= 2) StartupTrace.Mark("presented frame " + world.Time.frameCount);
        // The first frame is on the screen: the collector goes back to its own rhythm, and the start's garbage goes
        // (unless the run ends with this frame).
        if (!collecting)
        {
            collecting = true;
            FirstFrameHeap.Release();
            if (!finished) StartGarbage.Collect();
        }
        // The run ends once its last frame is on the screen.
        if (finished) Exit();
    }

    /// <summary>The last frame of the run, at the game's own size, when a screenshot is asked for.</summary>
    private void SaveScreenshot()
    {
        var path = runner.Options.Screenshot;
        if (path is null || renderer is null || shot is not null) return;
        shot = new RenderTarget2D(GraphicsDevice, Renderer.Width, Renderer.Height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(shot);
        renderer.Draw(world, new Rectangle(0, 0, Renderer.Width, Renderer.Height), null, null);
        GraphicsDevice.SetRenderTarget(null);
        try { Screenshot.Save(shot, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failure = new UsageException("cannot write screenshot " + path + ": " + e.Message);
        }
    }

    /// <summary>Where the game picture goes in the window: as large as fits, centred.</summary>
    private Rectangle GameArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int bw = Math.Max(1, pp.BackBufferWidth), bh = Math.Max(1, pp.BackBufferHeight);
        float scale = Math.Min(bw / (float)Renderer.Width, bh / (float)Renderer.Height);
        int w = Math.Max(1, (int)MathF.Round(Renderer.Width * scale)), h = Math.Max(1, (int)MathF.Round(Renderer.Height * scale));
        return new Rectangle((bw - w) / 2, (bh - h) / 2, w, h);
    }

    /// <summary>Minimising the window is going to the background; restoring it comes back.</summary>
    private void FollowMinimised()
    {
        bool minimised = Sdl.IsMinimized(Window.Handle);
        if (minimised && !minimisedSeen)
        {
            minimisedSeen = true;
            runner.GoToBackground();
        }
        else if (!minimised && minimisedSeen)
        {
            minimisedSeen = false;
            runner.ComeBack();
        }
        // Without a window manager a minimise request changes nothing: a click in the window brings the game back.
        else if (!minimised && runner.InBackground && IsActive && Mouse.GetState().LeftButton == ButtonState.Pressed)
            runner.ComeBack();
    }

    private void PollKeyboard()
    {
        if (SdlEvents.Watching)
        {
            // Every press and release as it happened: the engine keeps a press for the next frame, so a tap shorter
            // than a frame is not lost. (The window library releases held keys itself when the window loses focus.)
            while (SdlEvents.TryTakeKey(out var k))
            {
                int i = IndexOfSdlKey(k.Key);
                if (i < 0 || k.Down == keyDown[i]) continue;
                keyDown[i] = k.Down;
                world.Input.SetKey(KeyMap[i].Code, k.Down);
            }
            return;
        }
        var state = Keyboard.GetState();
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = IsActive && state.IsKeyDown(KeyMap[i].Key);
            // Only changes go to the engine, so that keys pressed by the input script are left alone.
            if (down == keyDown[i]) continue;
            keyDown[i] = down;
            world.Input.SetKey(KeyMap[i].Code, down);
        }
    }

    private void PollMouse()
    {
        var area = GameArea();
        if (SdlEvents.Watching)
        {
            // Presses, releases and moves since the last frame, in order, each where it happened: quick taps are not
            // lost, and a press held on a slider follows the pointer.
            while (SdlEvents.TryTake(out var e))
            {
                var at = new Point(e.X, e.Y);
                System.Numerics.Vector2? where = area.Contains(at) ? ToCanvas(at, area) : null;
                if (e.Move) world.Input.MovePointer(where);
                else world.Input.PointerButton(where, e.Down);
            }
            return;
        }
        var m = Mouse.GetState();
        if (!mouseSeen)
        {
            // Until the mouse moves or clicks, its position is a default, not a place the player points at.
            if (firstMouse == default) firstMouse = m;
            if (m.Position == firstMouse.Position && m.LeftButton == ButtonState.Released) return;
            mouseSeen = true;
        }
        bool down = IsActive && m.LeftButton == ButtonState.Pressed;
        System.Numerics.Vector2? canvas = null;
        if (IsActive && area.Contains(m.Position)) canvas = ToCanvas(m.Position, area);
        world.Input.SetPointer(canvas, down);
    }

    private static System.Numerics.Vector2 ToCanvas(Point p, Rectangle area) =>
        new((p.X - area.X) * (float)Renderer.Width / area.Width, (p.Y - area.Y) * (float)Renderer.Height / area.Height);

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (runner.InBackground && !Sdl.IsMinimized(Window.Handle))
        {
            minimisedSeen = false;
            runner.ComeBack();
        }
        SetFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        SetFocus(false);
    }

    private void SetFocus(bool value)
    {
        SceneBuilt();
        if (value == focused || finished) return;
        focused = value;
        world.Log.Info(value ? "Window focus gained" : "Window focus lost");
        world.Application.isFocused = value;
        if (Begun) world.SendApplicationFocus(value);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    /// <summary>Detaches the devices from the world before MonoGame closes them.</summary>
    public void Close()
    {
        sound?.Close();
        sound = null;
        try { world.Microphone.Source.Stop(); }
        catch (Exception) { /* closing anyway */ }
        renderer?.Dispose();
        renderer = null;
        shot?.Dispose();
        shot = null;
    }
}
