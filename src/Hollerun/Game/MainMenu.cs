using System.Collections;
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Social;
using Hollerun.UI;

namespace Hollerun.Game;

/// <summary>
/// The menu: frame rate, sign-in, the standing ninja, the first-run tutorial, the leaderboard, the quit dialog on
/// the back key (when no dialog is open), and the play action that starts a round.
/// </summary>
public sealed class MainMenu : Component, IBackKeyScreen
{
    public const int TargetFrameRate = 60;
    public const int FramesPerSprite = 10;
    public const float GameStartDelay = 0.2f;

    public List<Sprite> ninjaSprites = new();
    public SpriteRenderer? ninjaSpriteRenderer;
    public int frameCount;
    public int currentIndex;
    public GameObject? tutorialImage;
    public UIGuide? uiguide;
    public bool mouseOnTutorial;
    public bool mouseOnLeaderboard;
    public bool disableGameStart;
    public AudioSource? audioSource;
    /// <summary>The voice check, which a player with a microphone meets before their first round.</summary>
    public Voice.UIVoiceCheck? voiceCheck;

    private Routine? enabling;

    protected override void Start()
    {
        Application.targetFrameRate = TargetFrameRate;
        Voice.RoomHeard.Instance!.ShowedMenu();
        ninjaSpriteRenderer = GameObject.Find("mario")?.GetComponent<SpriteRenderer>();
        audioSource = GetComponent<AudioSource>();
        LocalSocial.Authenticate(success => Debug.Log(success ? "Authenticated" : "Failed to authenticate"));
        ShowTutorial();
    }

    protected override void Update()
    {
        Animate();
        // The tutorial can also be closed by the back key; the play action then comes back as after OK.
        if (tutorialImage is not null && tutorialImage.activeSelf && uiguide is not null && !uiguide.gameObject.activeSelf)
        {
            tutorialImage.SetActive(false);
            StartEnableGameStart();
        }
    }

    /// <summary>The back key with no dialog open on the menu: the quit flow.</summary>
    public void OnBackKey()
    {
        Debug.Log("Escape");
        AdSdk.Instance?.ShowQuit();
    }

    public void ShowTutorial()
    {
        if (!DataGameUser.Instance!.GetisFirstTime()) return;
        OpenTutorial();
        DataGameUser.Instance!.setIsFirstTime();
    }

    /// <summary>Shows the tutorial picture and dialog; play stays blocked while they are shown.</summary>
    public void OpenTutorial()
    {
        disableGameStart = true;
        StopCoroutine(enabling);
        enabling = null;
        tutorialImage?.SetActive(true);
        uiguide?.Show(true, null, null);
    }

    public void TutorialOkPressed()
    {
        tutorialImage?.SetActive(false);
        PlayClick();
        StartEnableGameStart();
    }

    private void StartEnableGameStart()
    {
        StopCoroutine(enabling);
        enabling = StartCoroutine(EnableGameStart());
    }

    public IEnumerator EnableGameStart()
    {
        yield return new WaitForSeconds(GameStartDelay);
        disableGameStart = false;
        enabling = null;
    }

    public void Animate()
    {
        frameCount += 1;
        if (frameCount % FramesPerSprite != 0) return;
        frameCount = 0;
        if (ninjaSpriteRenderer is not null && ninjaSprites.Count > 0) ninjaSpriteRenderer.sprite = ninjaSprites[currentIndex];
        currentIndex += 1;
        if (currentIndex == ninjaSprites.Count - 1) currentIndex = 0;
    }

    public void PlayGame()
    {
        if (mouseOnLeaderboard || mouseOnTutorial || disableGameStart) return;
        // A player with a microphone whose voice the game has never heard meets the voice check first (one tap skips it).
        if (voiceCheck is not null && Voice.VoiceSettings.NeedsFirstCheck(gameObject.World.Microphone.Source))
        {
            if (!voiceCheck.gameObject.activeSelf) voiceCheck.ShowBeforeFirstRound(StartRound);
            return;
        }
        StartRound();
    }

    private void StartRound()
    {
        DataStatistics.Instance!.StartBattle("play");
        SceneManager.LoadScene("GameScene");
    }

    public void ShowLeaderboard()
    {
        PlayClick();
        LocalSocial.ShowLeaderboardUI();
    }

    public void OnLeaderboardEnter() => mouseOnLeaderboard = true;
    public void OnLeaderboardExit() => mouseOnLeaderboard = false;
    public void OnTutorialEnter() => mouseOnTutorial = true;
    public void OnTutorialExit() => mouseOnTutorial = false;

    private void PlayClick()
    {
        if (audioSource is not null) audioSource.PlayOneShot(audioSource.clip);
    }
}
