using Hollerun.Engine;
using Hollerun.UI;

namespace Hollerun.Game;

/// <summary>
/// The keyboard of a round: Esc or P pauses, P resumes from the pause dialog (Esc there is the dialog's own back
/// key), and Esc on the game-over panel goes home. Whether the dialog is up is taken at the end of the previous
/// frame, so a key that the dialog itself answers in this frame is not answered twice.
/// </summary>
public sealed class RoundKeys : Component
{
    public SoundSC runner = null!;
    public UITipControl? dialog;
    public Action? pause;
    /// <summary>The round's canvas: something else catching the middle of the screen (an ad, say) is above the round.</summary>
    public Transform? canvas;

    private bool dialogUp;

    protected override void Update()
    {
        if (runner is null || runner.IsDestroyed) return;
        var input = gameObject.World.Input;
        bool esc = input.GetKeyDown(KeyCode.Escape), p = input.GetKeyDown(KeyCode.P);
        if (!esc && !p) return;
        // Another dialog (a prompt at game over, an ad) answers the keys itself.
        if (OtherDialogUp()) return;
        if (runner.gameOverPanel.activeSelf)
        {
            if (esc) runner.GameOverHome();
            return;
        }
        if (!dialogUp) pause?.Invoke();
        else if (p && dialog is not null) dialog.resumeButton?.onClick.Invoke();
    }

    private bool OtherDialogUp()
    {
        var world = gameObject.World;
        var dialogs = world.FindObjectsOfType<UIDialog>(includeInactive: false);
        for (int i = 0; i < dialogs.Count; i++)
            if (dialogs[i] != dialog) return true;
        if (canvas is null) return false;
        var hit = world.Ui.Raycast(new System.Numerics.Vector2(640, 360));
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (t == canvas) return false;
        return hit is not null;
    }

    protected override void LateUpdate() =>
        dialogUp = dialog is not null && dialog.gameObject.activeSelf && !dialog.IsClosing;
}
