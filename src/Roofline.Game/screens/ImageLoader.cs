/*
 * Runs the picture download as a sequence and polls it from the frame update. loadImageForMenuAd
 * decides from two strings whether to start LoadImage, which raises isShowingMenuAd and stores the
 * request in www2. Update reads those two fields and copies the request's progress to the bar and
 * label. OnGui works independently of the download: it draws the close button as long as menuImg
 * exists, and a press ends in menuClickFun.
 */
using System.Globalization;
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// A promotional picture over the menu: downloaded when the menu ad is switched on, its progress
/// shown on a fill bar with a percentage, and a close button in a top corner that removes it.
/// </summary>
public sealed class ImageLoader : Component
{
    public SceneObject? menuImg;
    public string menuLevelName = "EnterUrMenupageName";
    public string gamePackageName = "YouPackageName";
    public bool isPortraitGame;
    public static bool needChartBoost = true;
    public GuiStyle? closeBtn;
    /// <summary>The loader started last.</summary>
    public static ImageLoader? mee;
    public int menuLevelLoadTime = 1;
    public bool closeButtonIsLeftSide;
    public SceneObject? ProgressBar;
    public UiImage? fillBar;
    public object? AsyncOperationObj;
    public Vector3 progressBarLocalScale;
    public float progressScaleValue;
    public WebRequest? www2;
    public bool isShowingMenuAd;
    public UiText? ProgressStatus;

    public const string MissingCloseImage = "Hello...Pls add Close button image to the CloseBtn style in ImageLoader";
    public const string MissingCloseNative = "Check: Close Button In ImageLoader.";

    /// <summary>
    /// Index equals percentage, 0 to 100, so Update can show progress without building a string
    /// each frame.
    /// </summary>
    private static readonly string[] s_percent = MakePercent();

    private static string[] MakePercent()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    protected override void OnCreate()
    {
        if (ProgressBar != null) progressBarLocalScale = ProgressBar.Transform.LocalScale;
    }

    protected override void OnDestroyed() => ReleaseInstance(ref mee);

    protected override void Start()
    {
        mee = this;
        // A null style and a style without a background both reach the warning; neither stops
        // OnGui from drawing the button.
        if (closeBtn?.Normal.Background != null) return;
        Log.Warning(MissingCloseImage);
        NativeMessage(MissingCloseNative);
    }

    /// <summary>The app's native message; the desktop has no native layer, so it is a log line.</summary>
    private void NativeMessage(string text) => Log.Info("native message: " + text);

    public void loadImageForMenuAd(string menuAdVal, string imageToLoad)
    {
        // Null, non-numeric or out-of-range text counts as 0, so only text that parses to 1
        // switches the ad on.
        if (!int.TryParse(menuAdVal, NumberStyles.Integer, CultureInfo.InvariantCulture, out int on)) on = 0;
        if (on != 1)
        {
            Log.Info("no menu ad is required");
            if (menuLevelLoadTime != 0) Invoke(nameof(loadmenusomedelay), menuLevelLoadTime);
            return;
        }
        // An address that is null or shorter than three characters starts nothing and logs
        // nothing.
        if (imageToLoad != null && imageToLoad.Length > 2) StartSequence(LoadImage(imageToLoad));
    }

    public void loadmenusomedelay() { }

    public IEnumerator<Wait> LoadImage(string imgg)
    {
        isShowingMenuAd = true;
        www2 = Web.GetPicture(imgg);
        yield return Wait.For(www2);
        if (www2.Error != null) Log.Warning($"the menu picture {imgg} did not download: {www2.Error}");
    }

    protected override void Update()
    {
        // The flag stays up after the download ends, so the bar keeps its final value.
        if (!isShowingMenuAd || www2 == null) return;
        float p = Math.Clamp(www2.Progress, 0f, 1f);
        progressScaleValue = p;
        progressBarLocalScale.X = p;
        if (fillBar != null) fillBar.FillAmount = p;
        // The cast truncates: 0.5 shows "50%", and "100%" needs full progress. The clamp above
        // keeps the index inside the 101 entries.
        if (ProgressStatus != null) ProgressStatus.Text = s_percent[(int)(p * 100f)];
    }

    /// <summary>Where the close button goes on a screen <paramref name="screenWidth"/> pixels wide (whole-number divisions).</summary>
    public static RectF CloseButtonRect(int screenWidth, bool leftSide)
    {
        // At 1200 pixels the button is 80 square; its left edge is at 100 on the left side or 1100
        // on the right, ending 20 short of the screen's edge.
        int w = screenWidth;
        int x = leftSide ? w / 12 : w - w / 12;
        return new RectF(x, 10, w / 15, w / 15);
    }

    protected override void OnGui(Gui gui)
    {
        // A picture already awaiting destruction gets no button, so it can't be closed twice.
        if (menuImg == null || menuImg.IsDestroyed || menuImg.PendingDestroy) return;
        if (gui.Button(CloseButtonRect(Screen.Width, closeButtonIsLeftSide), "", closeBtn)) menuClickFun();
    }

    public void menuClickFun()
    {
        if (menuImg != null) Destroy(menuImg);
        Enabled = false;
    }

    public void MovementControl(Vector3 position) { }
}
