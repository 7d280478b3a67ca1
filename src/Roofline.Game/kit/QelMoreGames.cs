using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The grid of our other games: when its scene starts it places one copy of <see cref="iconTemplate"/>
/// under <see cref="scrollPanelParent"/> for each more-games picture the in-house ads hold by then, in
/// their order, showing the picture and opening that game's store page when clicked. Pictures that
/// arrive later wait for the next time the scene loads. Without in-house ads the grid stays empty.
/// The grid lives on <see cref="page"/>, which the overlay opens and closes; the scene's builder lays it out.
/// </summary>
public sealed class QelMoreGames : Component
{
    /// <summary>The grid of the scene loaded last; the overlay opens it.</summary>
    public static QelMoreGames? instance;

    /// <summary>One icon: an object with an image and a button on itself or below it.</summary>
    public SceneObject? iconTemplate;
    public Transform? scrollPanelParent;
    /// <summary>The page the grid is on, hidden until the more-games action opens it.</summary>
    public SceneObject? page;
    /// <summary>Shown instead of the grid when it has no icon.</summary>
    public SceneObject? emptyNote;

    private readonly List<SceneObject> _icons = new();

    /// <summary>The icons placed, in order.</summary>
    public IReadOnlyList<SceneObject> Icons => _icons;
    public bool IsOpen => page != null && page.ActiveInHierarchy;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => ReleaseInstance(ref instance);

    protected override void Start()
    {
        var ads = QelInHouseAds.instance;
        if (ads == null || ads.Object.IsDestroyed)
        {
            Log.Warning($"{Name}: no in-house ads in this launch; the more-games grid stays empty");
            ShowEmptyNote();
            return;
        }
        foreach (var entry in ads.moregamesAdData)
        {
            if (entry?.sprite == null) continue;
            AddIcon(entry);
        }
        ShowEmptyNote();
        scrollPanelParent?.Object.GetComponent<UiGridLayout>()?.Arrange();
    }

    private void AddIcon(InHouseAdsData entry)
    {
        if (iconTemplate == null || scrollPanelParent == null) return;
        var icon = Engine.Instantiate(iconTemplate, Vector3.Zero, Quaternion.Identity);
        icon.Name = "game " + entry.appId;
        icon.Transform.SetParent(scrollPanelParent);
        icon.Transform.LocalScale = Vector3.One;
        var image = icon.GetComponentInChildren<UiImage>();
        if (image != null) image.Sprite = entry.sprite;
        var button = icon.GetComponentInChildren<UiButton>();
        string address = QelBridge.urlPlayStore + entry.appId;
        button?.AddListener(() => OpenUrl(address));
        _icons.Add(icon);
    }

    /// <summary>Bare copies of the template: <paramref name="length"/> icons with no picture and no link.</summary>
    public void CreateGameIcons(int length)
    {
        if (iconTemplate == null || scrollPanelParent == null) return;
        for (int i = 0; i < length; i++)
        {
            var icon = Engine.Instantiate(iconTemplate, Vector3.Zero, Quaternion.Identity);
            icon.Transform.SetParent(scrollPanelParent);
            icon.Transform.LocalScale = Vector3.One;
            _icons.Add(icon);
        }
        ShowEmptyNote();
    }

    public void OpenUrl(string url) => App.OpenUrl(url);

    /// <summary>Shows the page at the top of the grid.</summary>
    public void Open()
    {
        if (page == null) return;
        page.SetActive(true);
        page.GetComponentInChildren<UiScrollView>()?.ScrollTo(0);
    }

    public void Hide() => page?.SetActive(false);

    /// <summary>The page's close button and Esc: the overlay closes it and brings back a banner it hid.</summary>
    public void ButtonClose()
    {
        var ui = QelUI.instance;
        if (ui != null && !ui.Object.IsDestroyed) ui.ButtonCloseMoreGames();
        else Hide();
    }

    private void ShowEmptyNote() => emptyNote?.SetActive(_icons.Count == 0);
}

/// <summary>The more-games page while it is open: Esc closes it before anything under it hears.</summary>
public sealed class MoreGamesPage : Component, IBackHandler
{
    public QelMoreGames? grid;

    public BackLayer BackLayer => BackLayer.Overlay;

    public bool OnBack()
    {
        if (grid == null) return false;
        grid.ButtonClose();
        return true;
    }
}
