using Hollerun.UI;

namespace Hollerun.Game;

/// <summary>
/// The keyboard of a round: Esc or P pauses, P resumes from the pause dialog (Esc there goes to the dialog, the top
/// layer), and Esc on the game-over panel goes home. Esc reaches the round only when no layer is open
/// (<see cref="BackKey"/>). Whether the dialog is up is taken at the end of the previous frame, so a P that the
/// dialog's opening answers in this frame is not answered twice.
/// </summary>
public sealed class RoundKeys : Component, IBackKeyScreen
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
        if (!gameObject.World.Input.GetKeyDown(KeyCode.P)) return;
        // Another dialog (a prompt at game over, an ad) is in front of the round.
        if (OtherDialogUp() || runner.gameOverPanel.activeSelf) return;
        if (!dialogUp) pause?.Invoke();
        else dialog?.resumeButton?.onClick.Invoke();
    }

    /// <summary>Esc with nothing open over the round: home from the game-over panel, else the pause.</summary>
    public void OnBackKey()
    {
        if (runner is null || runner.IsDestroyed) return;
        if (runner.gameOverPanel.activeSelf) runner.GameOverHome();
        else pause?.Invoke();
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

    protected override void Renew() => dialogUp = false;

    protected override void LateUpdate() =>
        dialogUp = dialog is not null && dialog.gameObject.activeSelf && !dialog.IsClosing;
}
