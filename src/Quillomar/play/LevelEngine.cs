using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Level;
using Quillomar.Platform;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

/// <summary>
/// The controller of the level scene, on the object named "LevelEngine". It has the maze built when
/// the scene loads and owns the state of one attempt that the ball, the hazards and the pickups act on.
/// </summary>
public sealed class LevelEngine : Behaviour
{
    /// <summary>Coins picked up in the current (or last) attempt; the home screen grants and clears them.</summary>
    public static int Artefacts;
    /// <summary>True once the ball has reached the exit: the timer and the back key stop for good.</summary>
    public static bool LevelEnded;

    public StageRefsHolder[] stagesData = [];
    public Template[] mazeObjects = [];
    public Texture?[] playerSkins = new Texture?[3];
    public int currentLevel;
    public int keys;
    public float timeLimit;
    public bool timerOn;
    public bool isBonusLevel;
    public int shieldsAmount = -1;
    public int currContinues;
    public int continueTime;
    /// <summary>Always replaced by 3 before play.</summary>
    public int respawns = 5;
    public float currTimeLeft;
    public float multiplier = 1f;
    public bool canLoadHome;
    public bool canGetDamage = true;
    public bool ticTacBool;
    public bool timeFreeze;
    public bool pitchCounter;
    public bool streakIsOpen;

    // Windows and effects of the level's interface.
    public GameObject? continueWindow, failedWindow, tutWindow, damageImage, frozenUi, frozenBallEffect,
        shieldsParent, magnetEffect, coinsBonusText, continueCoinsButton, continueVideoButton,
        continueStreakCoinsButton, continueStreakVideoButton, streakWindow, streakOptionA, streakOptionB;

    /// <summary>The start pad ("LevelEngine/Start"), parent of its enclosure.</summary>
    public Transform? startObject;
    /// <summary>The end pad ("LevelEngine/End"), parent of its enclosure.</summary>
    public Transform? endObject;
    public Transform? checkPointParticles, playerFollower, starsParent, ballMesh;

    public Image? timerIcon, brokenHeartImage;

    public Text? totalCoinsText, levelCoinsText, endLevelCoinsText, getReadyCountdown, timerText, levelIntroTitle,
        levelIntroMessage, damageText, continueCostText, continueStreakCostText, levelDoneText, continueMessageText,
        continueTitleText, respawnsText, lostLifeText;

    public Sprite? frozenTimerIcon, brokenHeartSprite, infiniteHeartSprite, enabledStar;

    public Anim? topBarAnim, lvlDoneAnim, camAnim, fadeText, getReadyWindow, levelIntro, timerBarHandle, startAnim,
        coinImage, handleAnim, checkPointUIAnim, endStar;

    public Scrollbar? continueBarTimer, streakBar;

    public AudioSource? defeatSound, levelMusic, tictacSound, laserDamageSound, shieldProtectSound, shieldStartSound,
        coinSound, checkPointSound, reviveSound, doorSound;

    /// <summary>Optional effect object per stage; an empty slot means none.</summary>
    public GameObject?[] stagesVFX = [];
    /// <summary>[0] the active checkpoint, [1] a passed one.</summary>
    public Sprite?[] checkPointStates = new Sprite?[2];
    // The camera follower, the skill tracker and the ball control arrive with their own components;
    // until then they are held as plain behaviours.
    public Ball.CameraSmoothFollow? camFollow;
    public Level.DifficultyManager? difficulty;
    public Ball.MouseMove2D? playerMovement;
    public mazeManager? mazeManagerScript;
    public ParticleBurst? startSmoke;
    public Material? playerMat;
    public bool rewardedWatched;
    public Transform? currentCheckPoint;
    public RigidbodyConstraints rbc;
    public bool playerFollowerEnabled;
    public bool watchedContinueVideo;
    public bool continueForCoins;
    public bool shoudlEnableMovement;

    /// <summary>Scene load: language, the build of the level and the ball skins of the worn set.</summary>
    protected override void Awake()
    {
        // 1. Language.
        Localization.Current.SetCulture(PlayerPrefs.GetInt(SaveKeys.CurrLanguage) == 0 ? Localization.English : Localization.Spanish);
        // 2.
        LevelEnded = false;
        // 3. The build. Without the start-up object (the scene opened on its own) nothing is built.
        var fdm = FirebaseDataManager.instance;
        if (fdm != null)
        {
            currentLevel = fdm.currentLevel;
            mazeManagerScript = fdm.GameObject.GetComponent<mazeManager>();
            mazeManagerScript?.createMaze(0, true);
        }
        // 4. Ball skins of the worn set.
        int set = PlayerPrefs.GetInt(SaveKeys.CurrBallSet);
        if (playerSkins.Length < 3) playerSkins = new Texture?[3];
        for (int i = 0; i < 3; i++) playerSkins[i] = BallSkins.Load("Balls/" + (set * 3 + i));
        if (set == 0 && ballMesh != null) ballMesh.Rotation = Quaternion.Identity;
        // 5. Difficulty set-up arrives with the skill tracker.
        // 6.
        if (timerText != null) timerText.text = Math.Round(currTimeLeft, MidpointRounding.ToEven) + "s";
    }

    /// <summary>The start routine, on the scene's first frame.</summary>
    protected override void Start()
    {
        // 1-2: the attempt's counters and their texts come with the play flow.
        // 3. The enclosures round the two pads.
        SwitchStartTiles();
        // 4-8: intro, analytics, the quit button, the stage effect and the video request come with the play flow.
    }

    /// <summary>Walls round the start pad (behind and at the sides) and the end pad, open towards the maze.</summary>
    public void SwitchStartTiles()
    {
        if (mazeManagerScript == null)
        {
            mazeManagerScript = FirebaseDataManager.instance?.GameObject.GetComponent<mazeManager>()
                ?? World.Find("CurrentLevel")?.GetComponent<mazeManager>();
        }
        int stage = currentLevel / 10;
        if (stagesData.Length == 0) return;
        var walls = stagesData[Math.Clamp(stage, 0, stagesData.Length - 1)].walls;
        if (walls.Length == 0) return;
        var upright = MathX.FromEuler(-90, 0, 0);
        for (int i = 0; i <= 4; i++)
        {
            for (int k = 0; k <= 3; k++)
            {
                int b = -2 + k, n = 2 - k;
                if (n != 2 && i != 0 && i != 4) continue;
                var a = World.Instantiate(walls[GameRandom.Range(0, walls.Length)], Vector3.Zero, upright, startObject);
                a.Transform.LocalPosition = new Vector3(i - 2, 0, b);
                a.Transform.Rotation = upright;
                var e = World.Instantiate(walls[GameRandom.Range(0, walls.Length)], Vector3.Zero, upright, endObject);
                e.Transform.LocalPosition = new Vector3(2 - i, 0, n);
                e.Transform.Rotation = upright;
            }
        }
    }

    // ---- operations the controls and other components call; the play flow fills them in --------

    public void StartGame() { }
    public void SkipStartAnim() { }
    public void SkipCurrWaitTime(int speed) { multiplier = speed; }
    public void ContinueTutorial() { }
    public void PauseGame() { }
    public void ExitLevel() { }
    public void LoadHome() { }
    public void RestartLevel() { }
    public void ContinueButton(bool accept) { _ = accept; }
    public void ShowIncentivizedAd() { }
    public void CloseStreakWin() { }
    public void EndLevel() { }
    public void RecieveDamage() { }
    public void SetNewCheckpoint(Transform checkPoint) { currentCheckPoint = checkPoint; }
    public void AddGameTime(float timeToAdd) { currTimeLeft += timeToAdd; }
    public void AddCoin() { Artefacts++; }
    public void LevelDone() { }
    public void CheckForStreak(bool quitting) { _ = quitting; }
}
