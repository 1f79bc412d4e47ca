using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Engine.Timing;
using Quillomar.Foundation;
using Quillomar.Home;
using Quillomar.Level;
using Quillomar.Platform;
using Quillomar.Services;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Play;

/// <summary>
/// The controller of the level scene, on the object named "LevelEngine". It has the maze built when
/// the scene loads and owns the state of one attempt that the ball, the hazards and the pickups act on.
/// </summary>
public sealed partial class LevelEngine : Behaviour
{
    /// <summary>Coins picked up in the current (or last) attempt; the home screen grants and clears them.</summary>
    public static int Artefacts { get => TheArtefacts.Value; set => TheArtefacts.Value = value; }
    private static readonly WorldValue<int> TheArtefacts = new();
    /// <summary>True once the ball has reached the exit: the timer and the back key stop for good.</summary>
    public static bool LevelEnded { get => TheLevelEnded.Value; set => TheLevelEnded.Value = value; }
    private static readonly WorldValue<bool> TheLevelEnded = new();

    public StageRefsHolder[] stagesData = [];
    public Template[] mazeObjects = [];
    public Texture?[] playerSkins = new Texture?[3];
    public int currentLevel;
    /// <summary>The maze of the day this scene plays (null: a level of the catalogue).</summary>
    public DailyLevel? daily;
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
    /// <summary>
    /// Seconds the attempt has been under way: the level's clock as it runs, stopped where the clock
    /// stops (a pause, the tutorial, a respawn, the continue offer, the win) but running on under the
    /// time freeze, which stills the countdown and not the ball. The ghost of a best races on it.
    /// </summary>
    public float PlayClock { get; private set; }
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
    [Wire]
    public Transform? startObject;
    /// <summary>The end pad ("LevelEngine/End"), parent of its enclosure.</summary>
    [Wire]
    public Transform? endObject;
    public Transform? checkPointParticles, playerFollower, starsParent, ballMesh;

    public Image? timerIcon, brokenHeartImage;

    /// <summary>The results screen's time left, counted up with the coins.</summary>
    public Text? endLevelTimeText;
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


    // ---- what this game adds to the controller's references ----------------------------

    /// <summary>The first of the three key icons of the top bar; its children 0 and 1 are the second and third.</summary>
    public GameObject? keysIcons;
    /// <summary>Flag colours of a checkpoint: [0] active, [1] passed (the flags are 3D, so they change colour, not sprite).</summary>
    public Color[] checkPointColors = { Color.FromHex("#3CC46A"), Color.FromHex("#9AA3B5") };
    /// <summary>The level's lives, on this object.</summary>
    public LivesManager? livesManager; // none in the editor
    /// <summary>The failed window's line that says why the attempt was lost.</summary>
    public Text? failedReasonText;

    /// <summary>Seconds of the intro at multiplier 1.</summary>
    public const float IntroSeconds = 4f;
    public const float TutorialOutSeconds = 1.4f;
    public const float HomeDelay = 0.3f;
    /// <summary>Respawns an attempt starts with.</summary>
    public const int RespawnsPerAttempt = 3;
    /// <summary>Balls in a set of the collection.</summary>
    public const int BallsPerSet = 3;
    /// <summary>Seconds into the intro its sound starts.</summary>
    public const float IntroSoundDelay = 0.8f;
    /// <summary>The upward push that drops the ball in.</summary>
    public const float BallDropForce = 50f;
    /// <summary>The respawn point when neither a checkpoint nor the start pad is there (a scene without pads).</summary>
    public static readonly Vector3 DefaultRespawn = new(1, 1, -2);

    private float _introT;
    private bool _introRunning;
    private Coroutine? _continueTimer;
    private bool _continueOpen;
    private bool _homeRequested;

    /// <summary>This scene plays the maze of the day: no life, coins, progress, streak, skill or missions move.</summary>
    public bool IsDaily => daily != null;

    /// <summary>The ball's object (the one that carries its control and body).</summary>
    public Transform? Ball => playerMovement?.Transform ?? ballMesh?.Parent;
    public Rigidbody? BallBody => Ball?.GameObject.GetComponent<Rigidbody>();
    private Engine.Animation.Animator? BallAnimator => playerMovement?.MeshAnimator;
    private LivesManager? Lives => livesManager ??= GetComponent<LivesManager>();
    /// <summary>The continue offer is open (its countdown may be stopped).</summary>
    public bool ContinueOfferOpen => _continueOpen;
    /// <summary>Seconds of the intro gone by, at its speed.</summary>
    public float IntroTime => _introT;
    public bool IntroRunning => _introRunning;

    /// <summary>Scene load: language, the build of the level and the ball skins of the worn set.</summary>
    protected override void Awake()
    {
        // The saved language.
        Localization.Current.SetCulture(SavedLanguage.Current(PlayerPrefs.Store, Localization.Current, FirebaseDataManager.systemEnvironment));
        // A new level scene has not ended yet.
        LevelEnded = false;
        // The build. Without the start-up object (the scene opened on its own) nothing is built.
        var fdm = FirebaseDataManager.instance;
        if (fdm != null)
        {
            currentLevel = fdm.currentLevel;
            daily = fdm.daily;
            mazeManagerScript = fdm.GameObject.GetComponent<mazeManager>();
            mazeManagerScript?.createMaze(0, true);
        }
        // Ball skins of the worn set.
        int set = PlayerPrefs.GetInt(SaveKeys.CurrBallSet);
        if (playerSkins.Length < BallsPerSet) playerSkins = new Texture?[BallsPerSet];
        for (int i = 0; i < BallsPerSet; i++) playerSkins[i] = BallSkins.Load(BallSkins.PathPrefix + (set * BallsPerSet + i));
        if (set == 0 && ballMesh != null) ballMesh.Rotation = Quaternion.Identity;
        // This start is counted first (a start of the level started last is a restart), so the skill
        // measure reads the count that includes it; it counts what was built. The timer shows the time limit.
        if (!IsDaily) DifficultyManager.CountStart(currentLevel);
        difficulty?.Setup();
        SetTimerText();
    }

    /// <summary>The start routine, on the scene's first frame.</summary>
    protected override void Start()
    {
        // The attempt's counters.
        keys = 0;
        Artefacts = 0;
        ArtefactsCredited = 0;
        respawns = RespawnsPerAttempt;
        SetControl(false);
        currTimeLeft = timeLimit;
        SetTimerText(); // the intro shows the time there is
        var body = BallBody;
        if (body != null) rbc = body.constraints;
        Device.Current.KeepAwake(true);
        // The top bar's counters.
        SetText(respawnsText, respawns);
        SetText(totalCoinsText, PlayerPrefs.GetInt(SaveKeys.Coins));
        SetText(levelCoinsText, 0);
        // The walls round the pads, then the intro.
        SwitchStartTiles();
        StartGame();
        // The analytics of a start or a restart (the start was counted as the scene woke); a maze of the
        // day is no level of the catalogue and counts as neither.
        if (!IsDaily) LogStart();
        // Giving up from the pause menu goes through the streak check.
        Settings_Controller.instance?.WireQuitButton(() => CheckForStreak(true));
        // The stage's effect, following the ball.
        int stage = LevelStage.Of(currentLevel);
        if (stage >= 0 && stage < stagesVFX.Length && stagesVFX[stage] is { } vfx)
        {
            vfx.SetActive(true);
            playerFollowerEnabled = true;
        }
        // A video ready for the continue offer.
        if (!watchedContinueVideo) GoogleAds.Instance?.FetchRewarded();
    }

    private void LogStart()
    {
        if (PlayerPrefs.HasKey(SaveKeys.LastLevelStarted) && PlayerPrefs.GetInt(SaveKeys.LastLevelStarted) == currentLevel)
            Analytics.LogEvent("Level_Restarted", ("Level", currentLevel));
        else
        {
            Analytics.LogEvent("Level_Started", ("Level", currentLevel));
            PlayerPrefs.SetInt(SaveKeys.LastLevelStarted, currentLevel);
        }
    }

    /// <summary>Walls round the start pad (behind and at the sides) and the end pad, open towards the maze.</summary>
    public void SwitchStartTiles()
    {
        if (mazeManagerScript == null)
        {
            mazeManagerScript = FirebaseDataManager.instance?.GameObject.GetComponent<mazeManager>()
                ?? World.Find("CurrentLevel")?.GetComponent<mazeManager>();
        }
        int stage = LevelStage.Of(currentLevel);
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

    // ---- the intro ----------------------------------------------------------------------

    /// <summary>Starts the intro (the start routine does it by itself).</summary>
    public void StartGame()
    {
        if (_introRunning) return;
        StartCoroutine(LevelIntro());
    }

    /// <summary>A tap on the intro: it runs half as fast again, its sound pitched up alike.</summary>
    public void SkipStartAnim()
    {
        if (!_introRunning) return;
        multiplier += 0.5f;
        var sound = levelIntro?.GameObject.GetComponent<AudioSource>();
        if (sound != null) sound.pitch = multiplier;
        var state = levelIntro?["LevelIntro"];
        if (state != null) state.speed = multiplier;
    }

    private IEnumerator LevelIntro()
    {
        _introRunning = true;
        // The ball's skin and the intro's texts.
        NewSkin();
        SetIntroTexts();
        // The intro plays at normal speed until tapped.
        multiplier = 1f;
        _introT = 0f;
        if (levelIntro != null)
        {
            levelIntro.GameObject.SetActive(true);
            var sound = levelIntro.GameObject.GetComponent<AudioSource>();
            if (sound != null)
            {
                sound.pitch = 1f;
                sound.PlayDelayed(IntroSoundDelay);
            }
            if (levelIntro["LevelIntro"] is { } state) state.speed = 1f;
            if (!levelIntro.Play("LevelIntro")) levelIntro.Play();
        }
        // Its length, faster as taps speed it up.
        while (_introT < IntroSeconds)
        {
            yield return null;
            // From the intro's second frame (once the volume helper has set the tune's volume) the
            // tune comes in under it, crossing the tune of the scene before.
            if (_musicFull < 0) MusicUnderIntro();
            _introT += Time.deltaTime * multiplier;
        }
        _introRunning = false;
        // The staked life.
        levelIntro?.GameObject.SetActive(false);
        var lives = Lives;
        if (daily != null) DailyRecords.CountPlay(daily.Date); // it stakes no life
        else if (lives != null && lives.canLooseLife()) lives.looseOneLife();
        else Log.Info("level: no life to stake; the attempt is played all the same");
        // The ball comes in.
        startAnim?.Play();
        doorSound?.Play();
        BallBody?.AddForce(new Vector3(0, BallDropForce, 0));
        BallAnimator?.SetTrigger("Start");
        StartCoroutine(SetPlayerPos());
        startSmoke?.Play();
        EnablePowerUps();
        // Control and the timer (on the first level once the tutorial closes), and the music.
        BeginPlay();
        getReadyWindow?.GameObject.SetActive(false);
        StartCoroutine(FadeInMusic());
    }

    private void SetIntroTexts()
    {
        var loc = Localization.Current;
        if (daily != null)
        {
            SetText(levelIntroTitle, loc.Get("DM_Title"));
            SetText(levelIntroMessage, loc.Get("DM_Intro"));
        }
        else if (isBonusLevel)
        {
            SetText(levelIntroTitle, loc.Get("G_BL"));
            SetText(levelIntroMessage, loc.Get("G_BLM"));
        }
        else
        {
            SetText(levelIntroTitle, loc.Get("TXT_Level") + " " + (currentLevel + 1).ToString(CultureInfo.InvariantCulture));
            SetText(levelIntroMessage, loc.Get("G_FTE"));
        }
    }

    /// <summary>Timer and control on, or on the first level the tutorial hold.</summary>
    private void BeginPlay()
    {
        if (currentLevel != 0)
        {
            timerOn = true;
            SetControl(true);
        }
        else
        {
            timerOn = false;
            SetControl(false);
            if (tutWindow != null) UiWindows.Show(tutWindow, onBack: ContinueTutorial);
        }
    }

    /// <summary>
    /// The ball drops onto the start pad in 0.2 s, then physics takes it. The floor-plane physics keeps
    /// the ball's height, so the lift is written as falling from one unit up to where it rests.
    /// </summary>
    private IEnumerator SetPlayerPos()
    {
        var ball = Ball;
        if (ball == null) yield break;
        var rest = ball.Position;
        float s = 0f;
        while (s < 1f)
        {
            ball.Position = rest + new Vector3(0, 1, 0) * (1f - s);
            yield return null;
            s = MathF.Min(s + Time.deltaTime * 5f, 1f);
        }
        ball.Position = rest;
        var body = BallBody;
        if (body != null) body.isKinematic = false;
    }

    /// <summary>The tune's share of its volume under the intro (about 6 dB down: under the intro's sounds, never near silence).</summary>
    public const float IntroMusicShare = 0.5f;
    private float _musicFull = -1f;

    /// <summary>The stage's piece (its pressure follows the clock) and the sting in its key that opens the intro.</summary>
    public MusicPiece? levelPiece;
    public AudioSource? introSting;
    /// <summary>The sting's length: the tune comes in under the intro once the sting's run has climbed (half of it).</summary>
    public float stingSeconds;

    private AudioSource? Music => levelMusic ?? Camera.main?.GameObject.GetComponent<AudioSource>();

    private void MusicUnderIntro()
    {
        var music = Music;
        if (music == null) return;
        _musicFull = music.volume;
        // The sting plays at the tune's volume (so the music slider reaches it), the tune follows it in.
        bool sting = introSting != null && introSting.IsActiveAndEnabled && introSting.clip != null;
        if (sting)
        {
            introSting!.volume = _musicFull;
            introSting.Play();
        }
        music.volume = IntroMusicShare * _musicFull;
        if (!music.isPlaying)
        {
            if (sting) music.PlayDelayed(stingSeconds * 0.5f);
            else music.Play();
        }
    }

    /// <summary>The pressure the piece's pressure voices follow: rising as the running clock runs low, none while it stands still.</summary>
    private void UpdateMusicPressure()
    {
        if (levelPiece == null) return;
        bool paused = Settings_Controller.instance?.gamePaused ?? false;
        bool running = !LevelEnded && timerOn && !paused && !timeFreeze && currTimeLeft > 0;
        levelPiece.Pressure = running ? Quillomar.Music.Pieces.PressureAt(currTimeLeft) : 0f;
    }

    /// <summary>The level music comes up from its share under the intro (half) to its full volume over 1.5 s.</summary>
    private IEnumerator FadeInMusic()
    {
        var music = Music;
        if (music == null) yield break;
        float v = _musicFull >= 0 ? _musicFull : music.volume;
        music.volume = IntroMusicShare * v;
        if (!music.isPlaying) music.Play();
        float u = 3f * IntroMusicShare;
        while (u < 3f)
        {
            yield return null;
            u = MathF.Min(u + Time.deltaTime, 3f);
            music.volume = v * u / 3f;
        }
    }

    // ---- get ready ----------------------------------------------------------------------

    /// <summary>Speeds up the "Ready?" phase and the results count-up.</summary>
    public void SkipCurrWaitTime(int speed)
    {
        multiplier = speed;
        if (!pitchCounter && getReadyWindow?.GameObject.GetComponent<AudioSource>() is { } sound) sound.pitch = multiplier;
    }

    /// <summary>"Ready?" for a second, "Start!" and back to play (after a continue).</summary>
    public IEnumerator GetReady()
    {
        pitchCounter = false;
        multiplier = 1f;
        var window = getReadyWindow?.GameObject;
        var sound = window?.GetComponent<AudioSource>();
        if (sound != null) sound.pitch = 1f;
        if (window?.GetComponent<CanvasGroup>() is { } group) group.alpha = 1f;
        if (continueWindow != null) continueWindow.SetActive(false);
        _continueOpen = false;
        window?.SetActive(true);
        SetText(getReadyCountdown, Localization.Current.Get("G_Ready"));
        RestartTextAnim(getReadyCountdown);
        sound?.Play();
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            t = MathF.Min(t + Time.deltaTime * multiplier, 1f);
        }
        pitchCounter = true;
        if (sound != null) sound.pitch = 1f;
        SetText(getReadyCountdown, Localization.Current.Get("G_Start"));
        RestartTextAnim(getReadyCountdown);
        yield return new WaitForSeconds(0.5f);
        getReadyWindow?.Play();
        yield return new WaitForSeconds(0.5f);
        multiplier = 1f;
        BeginPlay();
        window?.SetActive(false);
        StartCoroutine(FadeInMusic());
        if (sound != null) sound.pitch = multiplier;
    }

    // ---- every frame --------------------------------------------------------------------

    protected override void Update()
    {
        // A player who looks away (another window takes the focus, or this one is minimised) finds the
        // level paused on return, as if the pause button had been pressed.
        if (!World.HasFocus && CanPause && !(Settings_Controller.instance?.gamePaused ?? true) && UiWindows.Top == null) PauseGame();
        bool paused = Settings_Controller.instance?.gamePaused ?? false;
        // The clock.
        if (!LevelEnded && timerOn && !paused)
        {
            PlayClock += Time.deltaTime;
            if (!timeFreeze) currTimeLeft -= Time.deltaTime;
            SetTimerText();
            if (currTimeLeft <= 0)
            {
                StartContinueOffer();
                StopTicTac();
                OnTimeUp();
            }
        }
        UpdateTickTock();
        UpdateMusicPressure();
        // The back key and the stage effect's follower.
        // With no window open the back key pauses; over the pause it asks whether to give up.
        if (CanPause && UiWindows.BackLeftToGame()) Settings_Controller.instance?.OpenSettings();
        if (!LevelEnded && timerOn)
        {
            if (playerFollowerEnabled && playerFollower != null && Ball is { } ball)
                playerFollower.Position = new Vector3(ball.Position.X, 0, ball.Position.Z);
        }
        // A video paid out since the last frame.
        if (rewardedWatched)
        {
            rewardedWatched = false;
            GoogleAds.Instance?.NoteLevelPaid();
            OnAdCompleted();
        }
    }

    // ---- the tutorial hold of the first level ---------------------------------------------

    public void ContinueTutorial() => StartCoroutine(TutorialOut());

    private IEnumerator TutorialOut()
    {
        if (tutWindow != null) UiWindows.Hide(tutWindow, "TutorialOut");
        // While the window leaves, the attempt has begun as far as the player can tell: the back key
        // and a lost focus pause it already.
        _tutorialLeaving = true;
        yield return new WaitForSeconds(TutorialOutSeconds);
        _tutorialLeaving = false;
        timerOn = true;
        SetControl(true);
        tutWindow?.SetActive(false);
    }

    // ---- pause and leaving ----------------------------------------------------------------

    private bool _tutorialLeaving;

    /// <summary>The attempt is under way (or its tutorial window on its way out): a pause may open.</summary>
    private bool CanPause => !LevelEnded && (timerOn || _tutorialLeaving);

    /// <summary>The pause button: the settings window is the pause.</summary>
    public void PauseGame() => Settings_Controller.instance?.OpenSettings();

    public void ExitLevel()
    {
        Analytics.LogEvent("Level_Exit", ("Level", currentLevel));
        GoHome();
    }

    /// <summary>The results screen's way home, once it has finished.</summary>
    public void LoadHome()
    {
        if (!canLoadHome) return;
        GoHome();
    }

    /// <summary>A new attempt through the pre-level window, or home when no life is left to stake.</summary>
    public void RestartLevel()
    {
        // The maze of the day again, straight in: it stakes nothing and takes no boosters.
        if (daily != null && FirebaseDataManager.instance is { } fdm)
        {
            fdm.PrepareDaily(daily);
            LoadingScreen.instance?.LoadLevel(1);
            return;
        }
        var lives = Lives;
        if (lives == null || lives.canPlay())
        {
            var boosters = BoostersScript.instance;
            if (boosters != null)
            {
                boosters.OpenWindow(0);
                return;
            }
        }
        canLoadHome = true;
        GoHome();
    }

    private void GoHome()
    {
        if (_homeRequested) return;
        _homeRequested = true;
        StartCoroutine(HomeLoader());
    }

    private IEnumerator HomeLoader()
    {
        yield return new WaitForSeconds(HomeDelay);
        _homeRequested = false;
        if (IsDaily)
        {
            // The home screen's arrival sees no level played: no coins to grant, no after-win guide or prompt.
            Artefacts = 0;
            ArtefactsCredited = 0;
            LevelEnded = false;
        }
        LoadingScreen.instance?.LoadLevel(0);
    }

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>Ball control on or off.</summary>
    private void SetControl(bool on)
    {
        if (playerMovement != null) playerMovement.Enabled = on;
    }

    private void NewSkin()
    {
        if (playerMat == null || playerSkins.Length == 0) return;
        var skin = playerSkins[GameRandom.Range(0, Math.Min(3, playerSkins.Length))];
        if (skin != null) playerMat.Texture = skin;
    }

    private void SetTimerText() =>
        SetText(timerText, Math.Round(currTimeLeft, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "s");

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    private static void SetText(Text? text, int value) => SetText(text, value.ToString(CultureInfo.InvariantCulture));

    private static void RestartTextAnim(Text? text)
    {
        var anim = text?.GameObject.GetComponent<Anim>();
        if (anim == null) return;
        anim.Stop();
        anim.Play();
    }

    private void StopTicTac()
    {
        if (!ticTacBool) return;
        tictacSound?.Stop();
        ticTacBool = false;
    }
}
