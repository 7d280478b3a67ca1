#pragma warning disable CS8981 // the game's own lower-case operation names
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The level's results: counts the try when the level starts, starts the music, and when the run
/// ends credits the distance bonus, keeps the best result and shows the results page.
/// </summary>
public sealed class Results : Component
{
    /// <summary>The results of the current level scene.</summary>
    public static Results? instance;

    public SceneObject? resultPage;
    public AudioClip? bgsound;
    public AudioClip? lcsound;
    public bool lc;
    public UiText? totalscore;
    public UiText? levelscore;
    public UiText? dist;
    public UiText? highscoretext;
    public int highscore;
    public float buildTexPageWidth = 800f;
    public float buildTexPageHeight = 1280f;

    public void ShowResults() { }
    public void ButtonReplay() { }
    public void ButtonHome() { }
    public void ButtonShare() { }
    public void ButtonMoreGames() { }
    public void LevelComAd() { }
    public void acchivement() { }
}
