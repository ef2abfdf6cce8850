using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Runs one match: holds the scene's match-wide data, keeps the clock stopped until PLAY, counts the
/// players still in, ends the match once, moves the stored level and difficulty and loads the next scene.
/// The menu and boot scenes carry one with <see cref="Menu"/> set, which only plays music and reads vibration.
/// </summary>
public partial class GameManager : Behaviour
{
    public bool Menu;
    public int musicPlay;
    public bool gameWithouPlayers;
    [Length(1, int.MaxValue)] public Color[] PlayerColorHex = Array.Empty<Color>();
    [Length(1, int.MaxValue)] public Color[] PlayerColorFlag = Array.Empty<Color>();
    /// <summary>The shape drawn beside each colour index's colours (flags, unit rings, territory border).</summary>
    public TeamSymbol[] PlayerSymbol = TeamSymbols.Standard.ToArray();
    public Player? player;
    [NonNegative] public int priceCastle;
    [NonNegative] public int priceTower;
    [NonNegative] public int priceArchers;
    public bool availaleTowers;
    public bool availaleHeavy;
    public SceneObject? AfterGame;
    public MessageUI? messageUI;
    public WasteResourceUI? wasteResourceUI;
    public SceneObject? UIVictory;
    public SceneObject? UIDefeat;
    public SoundManager? soundManager;
    private Analytics? analytics;
    private bool vibro;
    public int level;
    public SceneObject? TREES;
    public SceneObject? MINES;
    public SceneObject? MILLS;
    public int playersInGame;
    [Length(Races), MustHave(typeof(Castle))] public SceneObject[] CastleRace = Array.Empty<SceneObject>();
    [Length(Races), MustHave(typeof(Castle))] public SceneObject[] TowersRace = Array.Empty<SceneObject>();
    [Length(Races), MustHave(typeof(Castle))] public SceneObject[] TaranRace = Array.Empty<SceneObject>();
    [Length(Races), MustHave(typeof(Minion))] public SceneObject[] FoodMinions = Array.Empty<SceneObject>();
    [Length(Races), MustHave(typeof(Minion))] public SceneObject[] TreeMinions = Array.Empty<SceneObject>();
    [Length(Races), MustHave(typeof(Minion))] public SceneObject[] RockMinions = Array.Empty<SceneObject>();
    private bool gameStarted;
    private bool gameFinished;
    private SceneObject? Canvas;
    private float gameTimer;
    private bool timerEnd;
    private UIElements? UIelements;

    // Read-only views for the HUD, the dump and tests.
    public bool GameStarted => gameStarted;
    public bool GameFinished => gameFinished;
    /// <summary>"win" or "lose" once the match has ended, else null.</summary>
    public string? Result { get; private set; }
    /// <summary>How many times <see cref="GameFinish"/> has acted (past its once-only guard); checked by the match invariants.</summary>
    public int FinishActs { get; private set; }
    public float GameTimer => gameTimer;
    public bool Vibro => vibro;
    public Analytics? AnalyticsBehaviour => analytics;
    /// <summary>The match's statistics, added when a match scene starts (none in the menu).</summary>
    public MatchStats? Stats { get; private set; }

    private SettingsStore Store => W.Settings;

    /// <summary>The name every analytics call gives the level: the stored level and "_level".</summary>
    public string LevelName => Store.GetInt(StoredKeys.Level) + "_level";

    protected override void Awake()
    {
        TREES = W.Find("TREES");
        MINES = W.Find("MINES");
        MILLS = W.Find("MILLS");

        level = Store.GetInt(StoredKeys.Level);
        if (LevelLadder.HeavyAvailable(level)) availaleHeavy = true;

        analytics = W.Find("Analytics")?.GetComponent<Analytics>();

        if (Menu) return;

        // Before any player wakes and copies its colours.
        TeamPalette.Apply(this, TeamPalette.Read(Store));

        W.Scenes.ReleaseUnusedAssets();

        // A match left running past the mark is closed out here, in the next match scene.
        if (Store.GetInt(StoredKeys.NotFinished) == 1)
        {
            analytics?.level_finish(Store.GetInt(StoredKeys.Level), LevelName, 999, "restart", Store.GetInt(StoredKeys.CurDifficult), 0);
            Store.Update(b =>
            {
                b.SetInt(StoredKeys.CurDifficult, DifficultyLadder.AfterAbandon(b.GetInt(StoredKeys.CurDifficult)));
                b.SetInt(StoredKeys.NotFinished, 0);
            });
        }
    }

    protected override void Start()
    {
        soundManager?.PlayMusic(musicPlay < 0, musicPlay);

        if (!LevelLadder.HasAfterGame(level)) AfterGame = null;

        if (!Menu)
        {
            AfterGame?.SetActive(false);
            Stats = Object.GetComponent<MatchStats>() ?? Object.AddComponent<MatchStats>();
            Canvas = W.Find("Canvas");
            Time.Rate = 0f;
            analytics?.level_start(Store.GetInt(StoredKeys.Level), LevelName, 999);
            messageUI = W.Find("MessageUI")?.GetComponent<MessageUI>();
            wasteResourceUI = W.Find("WasteResourceUI")?.GetComponent<WasteResourceUI>();
        }

        CheckVibro();
    }

    /// <summary>The PLAY tap: raises the human's real start castle and lets the clock run.</summary>
    public void StartGame()
    {
        player!.StartPlayerRace();
        gameStarted = true;
        soundManager?.PlayOther(5);

        W.Remove(W.Find("TapToPlay"));

        var pivot = W.Find("CameraPivot")!;
        var idle = pivot.GetComponent<RotateUnscaled>();
        if (idle != null) pivot.RemoveComponent(idle);

        var clouds = W.Find("CloudsCamera");
        if (clouds != null)
        {
            clouds.Transform.SetParent(null);
            W.Remove(clouds, 2f);
        }

        pivot.AddComponent<RotateToZeroLerp>();

        UIelements = W.Find("UIElements")!.GetComponent<UIElements>()!;
        UIelements.StartGame(true);

        PoolWarmup.Fill(W, this);
        Time.Rate = 1f;
    }

    protected override void Update()
    {
        if (!gameStarted || gameFinished) return;

        if (!timerEnd)
        {
            gameTimer += Time.DeltaTime;
            if (gameTimer > DifficultyLadder.AbandonSeconds)
            {
                timerEnd = true;
                Store.SetInt(StoredKeys.NotFinished, 1);
            }
        }

        if (playersInGame <= 1 && !gameWithouPlayers) GameFinish(true);
    }

    /// <summary>Ends the match once; later calls do nothing.</summary>
    public void GameFinish(bool win)
    {
        if (gameFinished) return;
        gameFinished = true;
        FinishActs++;
        Result = win ? "win" : "lose";
        Stats?.Finish();

        UIelements?.StartGame(false);

        int storedLevel = Store.GetInt(StoredKeys.Level);
        int difficulty = Store.GetInt(StoredKeys.CurDifficult);
        analytics?.level_finish(storedLevel, LevelName, 999, win ? "win" : "lose", difficulty, 0);

        if (win)
        {
            soundManager?.PlayOther(4);
            if (UIVictory != null) W.Clone(UIVictory, Canvas!);
            level++;
            // Difficulty, the open-match flag and the level move together or not at all.
            Store.Update(b =>
            {
                if (LevelLadder.WinRaisesDifficulty(storedLevel))
                {
                    b.SetInt(StoredKeys.CurDifficult, DifficultyLadder.AfterWin(storedLevel, difficulty));
                    b.SetInt(StoredKeys.NotFinished, 0);
                }
                b.SetInt(StoredKeys.Level, level);
            });
        }
        else
        {
            soundManager?.PlayOther(3);
            if (UIDefeat != null) W.Clone(UIDefeat, Canvas!);
            Store.SetInt(StoredKeys.CurDifficult, DifficultyLadder.AfterLoss(difficulty));
        }
    }

    /// <summary>After a win: the after-game screen first, if there is one still hidden, then the next scene.</summary>
    public void NextLevel()
    {
        if (SceneObject.Alive(AfterGame) && !AfterGame!.ActiveSelf)
        {
            AfterGame.SetActive(true);
            return;
        }
        LoadLevel();
    }

    /// <summary>Loads the scene of <see cref="level"/>; from level 20 on one of scenes 8..19 at random, avoiding a repeat.</summary>
    public void LoadLevel()
    {
        int n = LevelLadder.SceneOf(level, Store.GetInt(StoredKeys.LastLevel), Random);
        Store.SetInt(StoredKeys.LastLevel, n);
        W.Scenes.Load(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RestartLevel()
    {
        if (!gameFinished)
            analytics?.level_finish(Store.GetInt(StoredKeys.Level), LevelName, 999, "restart", Store.GetInt(StoredKeys.CurDifficult), 0);
        W.Scenes.Load(W.Scenes.ActiveSceneIndex);
    }

    /// <summary>Shows a message on the banner over a white background.</summary>
    public void ShowText(string txt) => messageUI!.ShowText(txt, Color.White);

    public void ShowWasteResourceUI(int count, int res, Vector3 pos) => wasteResourceUI!.ShowUI(count, res, pos);

    /// <summary>Files a resource place under its kind's container; an unknown kind leaves it where it is.</summary>
    public void SetSourceToParent(SceneObject source, int kind)
    {
        var parent = kind switch { 0 => TREES, 1 => MINES, 2 => MILLS, _ => null };
        if (parent != null) source.Transform.SetParent(parent.Transform);
    }

    /// <summary>Sound codes: 0 a rate-limited hit, 1 a move sound, 2 the one-off sound <paramref name="num"/>.</summary>
    public void PlaySound(int types, int num)
    {
        if (soundManager == null) return;
        switch (types)
        {
            case 0: soundManager.PlayHit(); break;
            case 1: soundManager.PlayMoves(); break;
            case 2: soundManager.PlayOther(num); break;
        }
    }

    /// <summary>A random display name for the scenes (no flow of the game calls it).</summary>
    public string GenerateNickname() => DisplayNames.Generate(Random);

    public void CheckVibro() => vibro = Store.GetInt(StoredKeys.Vibro) == 0;

    public void DoVibro()
    {
        if (vibro) W.Platform.Haptics.Tap();
    }
}
