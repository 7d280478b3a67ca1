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

    public const string SoundKey = "SoundONOFF";

    // the numbers on the labels now: a label is rebuilt only when its number changes
    // the main camera's rotation in the normal view, restored when the side view is switched off
    private Quaternion _normalView = Quaternion.Identity;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    public BackLayer BackLayer => BackLayer.Screen;

    /// <summary>Esc or the pad's Start in a level: pause, or carry on when paused, exactly as the buttons do.</summary>
    public bool OnBack()
    {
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
        pausemenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void ButtonContinuePause()
    {
        Log.Info("continue");
        paused = false;
        pausemenu?.SetActive(false);
        Time.TimeScale = 1f;
        gameui?.SetActive(true);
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

    public void ButtonSoundOn()
    {
        Store.SetString(SoundKey, "OFF");
        ApplySound();
    }

    public void ButtonSoundOff()
    {
        Store.SetString(SoundKey, "ON");
        Audio.ListenerVolume = 1f;
        ApplySound();
    }

    /// <summary>Only the exact text "ON" means sound on.</summary>
    private void ApplySound()
    {
        bool on = Store.GetString(SoundKey, "ON") == "ON";
        soundOnObj?.SetActive(on);
        soundOffObj?.SetActive(!on);
        Audio.ListenerVolume = on ? 1f : 0f;
    }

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
