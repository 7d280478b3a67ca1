using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The in-level HUD: points, coins, distance and multiplier labels, the countdown and help pictures,
/// the camera side view, pause, retry, home and sound buttons, and saving the run's points.
/// </summary>
public sealed class InGameUi : Component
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

    public void CameraClick() { }
    public void PauseClick() { }
    public void ButtonContinuePause() { }
    public void ButtonRetryPaused() { }
    public void ButtonHomePause() { }
    public void ButtonSoundOn() { }
    public void ButtonSoundOff() { }
    public void SaveScore() { }
    public void CoinMultiper2X() { }
    public void CoinMultiper1X() { }
    public void StopHelp() { }
}
