using System.Globalization;
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The in-level HUD: points, coins, distance and multiplier labels, the countdown and help pictures,
/// the camera side view, pause, retry, home and sound buttons, and saving the run's points.
/// The pause is the only place that changes the time scale.
/// </summary>
public sealed class InGameUi : Component, IBackHandler
{
    /// <summary>The HUD of the current scene.</summary>
    public static InGameUi? instance;

    public AnimationController? Apriz1;
    public AnimationController? Apriz2;
    public AnimationController? Apriz3;
    public UiImage? helpBg;
    public SceneObject? soundOnObj;
    public SceneObject? soundOffObj;
    public Texture? help1;
    public Texture? help2;
    public SceneObject? pausemenu;
    public SceneObject? gameui;
    public SceneObject? camera;
    public bool changecam;
    public UiText? distance;
    public SceneObject? player;
    public UiText? score;
    public UiText? coinmultiplier;
    public UiText? tcoins;
    public UiImage? start;
    public Sprite? t1;
    public Sprite? t2;
    public Sprite? t3;
    public Sprite? go;
    public bool sound;
    public bool paused;
    public int scores;

    // ---- our own additions: power-up timers and the best and balance before a run ----
    /// <summary>The counters along the top; the results page shows the run's numbers instead.</summary>
    public SceneObject? counters;
    /// <summary>Shown while the magnet runs, with its bar running down.</summary>
    public SceneObject? magnetChip;
    public UiImage? magnetTimer;
    /// <summary>Shown while double coins run.</summary>
    public SceneObject? doubleChip;
    public UiImage? doubleTimer;
    /// <summary>The best result and the coin balance, shown from the level's start until the rider steers.</summary>
    public SceneObject? startInfo;
    public UiText? startBest;
    public UiText? startBalance;

    public const string SoundKey = SoundSwitch.Key;

    // the main camera's rotation in the normal view, restored when the side view is switched off
    private Quaternion _normalView = Quaternion.Identity;
    private Player? _rider;
    // pictures the pause menu covers, to bring back when play goes on
    private bool _helpUnderPause, _countdownUnderPause;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    public BackLayer BackLayer => BackLayer.Screen;

    /// <summary>Esc or the pad's Start in a level: pause, or carry on when paused, exactly as the buttons do.</summary>
    public bool OnBack()
    {
        // the results page has its own buttons; a pause over it would only cover them
        if (Results.instance is { lc: true }) return true;
        if (paused) ButtonContinuePause();
        else PauseClick();
        return true;
    }

    protected override void Start()
    {
        string scene = Engine.ActiveScene?.Name ?? "";
        Analytics.ProgressionEvent(ProgressionStatus.Start, "SceneName", scene, "TriedCount", Store.GetInt(scene + "Tried"));
        instance = this;
        // mirrors the menu's sound flag, which nothing depends on
        sound = Menu.sound;
        Log.Info(sound ? "True" : "False");
        camera = FindWithTag("MainCamera");
        if (camera != null)
        {
            _normalView = camera.Transform.Rotation;
            var r = camera.Transform.Rotation;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{{X:{r.X} Y:{r.Y} Z:{r.Z} W:{r.W}}}"));
        }
        player = FindWithTag("Player");
        _rider = player?.GetComponent<Player>();
        startBest?.SetNumber(Store.GetInt(Results.HighscoreKey));
        startBalance?.SetNumber(Store.GetInt(GameData.BalanceKey));
        startInfo?.SetActive(true);
        ShowDistance();
        ShowScore();
        if (coinmultiplier != null) coinmultiplier.Text = "1 X";
        ApplySound();
        pausemenu?.SetActive(false);
        Invoke(nameof(StopHelp), 2f);
    }

    protected override void Update()
    {
        ShowScore();
        ShowDistance();
        ShowCoins();
        if (_rider == null) return;
        if (_rider.starting && startInfo is { ActiveSelf: true }) startInfo.SetActive(false);
        ShowTimer(magnetChip, magnetTimer, _rider.MagnetSecondsLeft);
        ShowTimer(doubleChip, doubleTimer, _rider.DoubleCoinsSecondsLeft);
    }

    private static void ShowTimer(SceneObject? chip, UiImage? bar, float secondsLeft)
    {
        if (chip == null) return;
        bool on = secondsLeft > 0f;
        if (chip.ActiveSelf != on) chip.SetActive(on);
        if (on && bar != null) bar.FillAmount = Math.Clamp(secondsLeft / Player.PowerUpSeconds, 0f, 1f);
    }

    /// <summary>Clears the run's pictures off the screen for the results page.</summary>
    public void ClearForResults()
    {
        helpBg?.Object.SetActive(false);
        start?.Object.SetActive(false);
        startInfo?.SetActive(false);
        counters?.SetActive(false);
        gameui?.SetActive(false);
    }

    // the labels take numbers: they redraw only when a number changes and build no strings per frame
    private void ShowScore() => score?.SetNumber(Player.score);

    private void ShowDistance()
    {
        if (distance == null || player == null) return;
        distance.SetNumber((int)(player.Transform.Position.Z * 0.5f));
    }

    private void ShowCoins() => tcoins?.SetNumber(Player.tcoins);

    public void StopHelp()
    {
        Log.Info("helpstopped");
        helpBg?.Object.SetActive(false);
        Player.forwardspeed = RiderTuning.CruiseLevel;
    }

    // ---- camera -------------------------------------------------------------------------------

    public void CameraClick()
    {
        bool was = changecam;
        changecam = !was;
        if (!was)
        {
            if (camera != null)
            {
                var r = camera.Transform.Rotation;
                SetCameraRotation(new Quaternion(r.X, -0.25f, r.Z, 0.9f));
            }
            SmoothFollow2D.cam = true;
        }
        else
        {
            SetCameraRotation(new Quaternion(0f, 0f, 0f, 0f));
            SmoothFollow2D.cam = false;
        }
    }

    /// <summary>
    /// Writes the camera's rotation as four raw components. All zeros stands for "no side rotation":
    /// the normal view's rotation comes back, pitch included.
    /// </summary>
    private void SetCameraRotation(Quaternion raw)
    {
        if (camera == null) return;
        if (raw.X == 0f && raw.Y == 0f && raw.Z == 0f && raw.W == 0f) camera.Transform.Rotation = _normalView;
        else camera.Transform.SetRawRotation(raw);
    }

    // ---- pause ----------------------------------------------------------------------------------

    public void PauseClick()
    {
        gameui?.SetActive(false);
        paused = true;
        // the pause menu sits alone on the screen: the help card and the countdown wait under it
        _helpUnderPause = HideUnderPause(helpBg);
        _countdownUnderPause = HideUnderPause(start);
        pausemenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void ButtonContinuePause()
    {
        Log.Info("continue");
        paused = false;
        pausemenu?.SetActive(false);
        if (_helpUnderPause) helpBg?.Object.SetActive(true);
        if (_countdownUnderPause) start?.Object.SetActive(true);
        _helpUnderPause = _countdownUnderPause = false;
        Time.TimeScale = 1f;
        gameui?.SetActive(true);
    }

    private static bool HideUnderPause(UiImage? picture)
    {
        if (picture == null || !picture.Object.ActiveSelf) return false;
        picture.Object.SetActive(false);
        return true;
    }

    public void ButtonRetryPaused()
    {
        Time.TimeScale = 1f;
        if (Engine.ActiveScene != null) Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    public void ButtonHomePause()
    {
        Time.TimeScale = 1f;
        Engine.LoadScene("menu");
    }

    // ---- sound ----------------------------------------------------------------------------------

    public void ButtonSoundOn() => Sound.TurnOff();

    public void ButtonSoundOff() => Sound.TurnOn();

    private void ApplySound() => Sound.Apply();

    private SoundSwitch Sound => new(Store, Audio, soundOnObj, soundOffObj);

    // ---- called by the rider ----------------------------------------------------------------------

    /// <summary>Adds the run's points to the saved coin balance.</summary>
    public void SaveScore()
    {
        // held at the 32-bit limit: a wrapped balance would be saved as a large debt
        scores = Store.AddInt(GameData.BalanceKey, Player.score);
    }

    public void CoinMultiper2X()
    {
        if (coinmultiplier != null) coinmultiplier.Text = "2 X";
    }

    public void CoinMultiper1X()
    {
        if (coinmultiplier != null) coinmultiplier.Text = "1 X";
        Log.Info("called 1x");
    }
}
